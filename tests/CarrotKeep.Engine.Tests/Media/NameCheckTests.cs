/*
 * Checks that NameCheck.AnimationEvents returns no faults for a plain rig, and one fault once the
 * rig's controller has a clip whose event name matches no method.
 */
using CarrotKeep.Engine;

namespace CarrotKeep.Engine.Tests.Media;

public class NameCheckTests
{
    [Fact]
    public void Every_clip_event_answered_on_its_animator_s_object_passes()
    {
        var rig = new Rig();
        Assert.Empty(NameCheck.AnimationEvents(rig.Root));
    }

    [Fact]
    public void A_misspelt_clip_event_is_named_with_its_clip_and_object()
    {
        var controller = Rig.Controller();
        controller.AddState("Run", new AnimationClip("run", 0.5f, loop: true).AddEvent(0.1f, "sound_Play_Fot1"));
        var rig = new Rig(controller);
        // Single also fails on a second fault, so the rig's other clips must stay clean.
        var fault = Assert.Single(NameCheck.AnimationEvents(rig.Root));
        Assert.StartsWith($"{rig.Root.Name}: clip \"run\": event \"sound_Play_Fot1\" has no method on this object (", fault);
        Assert.Contains("BodySounds", fault);
    }
}
