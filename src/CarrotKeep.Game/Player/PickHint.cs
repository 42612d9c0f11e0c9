using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The "Pick" button's key over the quick slots, shown while the button is enabled: the
/// character stands at a drop that is taken by holding it.
/// </summary>
public sealed class PickHint : Component
{
    public GameObject? hint;
    public Label? key;

    protected override void LateUpdate()
    {
        var pick = OnScreenControls.Button(GameControls.Pick);
        if (key is not null) key.Text = pick.KeyHint;
        if (hint is not null && hint.ActiveSelf != pick.Enabled) hint.SetActive(pick.Enabled);
    }

    /// <summary>Above the first minutes' hint line, which sits just over the quick slots.</summary>
    public const float Above = 140f;

    /// <summary>A key cap and "Pick up", centred above the quick slots and the hint line on the game screen's canvas.</summary>
    public static PickHint Build(Canvas canvas)
    {
        var panel = UiFactory.Panel(canvas, "PickHint", new Color(0.07f, 0.065f, 0.08f, 0.8f));
        panel.Rect.Place(Alignment.Bottom, new Vector2(0, Above), new Vector2(176, 40));
        panel.RaycastTarget = false;
        var cap = UiFactory.Panel(panel, "KeyCap", new Color(1f, 0.86f, 0.55f, 0.95f));
        cap.Rect.Place(Alignment.Left, new Vector2(8, 0), new Vector2(30, 30));
        cap.RaycastTarget = false;
        var key = UiFactory.Label(cap, "Key", "", 20, Alignment.Center, new Color(0.1f, 0.08f, 0.06f));
        key.Rect.Stretch();
        var text = UiFactory.Label(panel, "Text", "Pick up", 20, Alignment.Left);
        text.Rect.Stretch(48, 0, 8, 0);
        var hint = canvas.GameObject.AddComponent<PickHint>();
        hint.hint = panel.GameObject;
        hint.key = key;
        panel.GameObject.SetActive(false);
        return hint;
    }
}
