using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The previous and next quick-slot actions (the pad's shoulder buttons) step through the six
/// quick slots, wrapping round, and put the slot's item in the hand as its own key would.
/// </summary>
public sealed class QuickSlotCycle : Component
{
    public List<SlotScript> slots = new();
    /// <summary>The slot stepped to last; −1 before the first step.</summary>
    public int current = -1;

    protected override void Update()
    {
        if (slots.Count == 0) return;
        if (Input.GetButtonDown(GameControls.NextSlotInput)) Step(+1);
        if (Input.GetButtonDown(GameControls.PreviousSlotInput)) Step(-1);
    }

    public void Step(int by)
    {
        int n = slots.Count;
        current = current < 0 ? (by > 0 ? 0 : n - 1) : ((current + by) % n + n) % n;
        slots[current].btnUse();
    }
}
