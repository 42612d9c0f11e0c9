/*
 * Tests how pointer input finds a widget and which events that widget then receives. A UiFixture
 * supplies a world, a canvas and a scripted input: the tests place boxes by screen position, queue
 * mouse or finger actions, and let Frame pass them on. Two tables hold the cases for hit order and
 * for event order; the remaining tests cover bubbling to parents, each finger on its own, buttons
 * and a complete drag and drop. Events are recorded as "widget:event" and compared in order.
 */
using System.Numerics;

namespace CarrotKeep.Engine.Tests.Ui;

public class EventSystemTests
{
    // Back (0..400) lies under Front (200..600), both 200 tall at the top of the screen.
    private static readonly Vector2 Overlap = new(300, 100);

    /// <summary>
    /// Each row holds a reason shown on failure, a change made to the two boxes, and the name of
    /// the widget that should be hit, or null for none.
    /// </summary>
    public static TheoryData<string, Action<UiFixture, Image, Image>, string?> HitCases => new()
    {
        { "the later sibling is on top", (_, _, _) => { }, "Front" },
        { "a sibling moved to the back", (_, _, front) => front.Transform.SetAsFirstSibling(), "Back" },
        { "a hidden object is not there", (_, _, front) => front.GameObject.SetActive(false), "Back" },
        { "a disabled image is not there", (_, _, front) => front.Enabled = false, "Back" },
        { "a graphic that is no target", (_, _, front) => front.RaycastTarget = false, "Back" },
        { "a group that lets the pointer through",
            (_, _, front) => front.GameObject.AddComponent<CanvasGroup>().BlocksPointer = false, "Back" },
        { "a transparent image still takes the pointer", (_, _, front) => front.Color = Color.Clear, "Front" },
        { "a non-interactable button still covers what is behind",
            (_, _, front) => front.GameObject.AddComponent<Button>().Interactable = false, "Front" },
        { "a canvas of higher sort order wins", (ui, _, _) =>
            {
                // The popup covers 250 to 350 across and 50 to 150 down, so it contains the tested
                // point (300, 100).
                var top = UiFactory.ScreenCanvas(ui.World, "popup", sortOrder: 5);
                ui.Box("Popup", 250, 50, 100, 100, top);
            }, "Popup" },
        { "nothing at all", (ui, back, front) => { back.GameObject.SetActive(false); front.GameObject.SetActive(false); }, null },
    };

    [Theory]
    [MemberData(nameof(HitCases))]
    public void The_pointer_hits_the_topmost_widget_that_takes_it(string why, Action<UiFixture, Image, Image> setup, string? expected)
    {
        using var ui = new UiFixture();
        // Back is made first, so Front is the later sibling and lies on top until a case changes
        // that.
        var back = ui.Box("Back", 0, 0, 400, 200);
        var front = ui.Box("Front", 200, 0, 400, 200);
        setup(ui, back, front);
        // The frame is needed for IsPointerOverWidget, which answers for where the mouse was last
        // reported; WidgetAt is given its point directly.
        ui.Input.MouseTo(Overlap).Frame();
        Assert.True(ui.World.Ui.WidgetAt(Overlap)?.Name == expected, why);
        Assert.Equal(expected is not null, ui.World.Ui.IsPointerOverWidget());
    }

    /// <summary>
    /// Rows hold a reason, a gesture and the expected events. A spans 100 to 300 across and B 500
    /// to 700, so their centres are 400 apart. Dragging in 8 moves gives three A:Drag entries,
    /// split by A:Exit and B:Enter, so one entry can stand for a run of drags. The wobble of (4, 3)
    /// is 5 pixels long and still clicks; a move of 30 starts a drag. A lifted finger leaves B with
    /// an Exit, while the mouse stays over it.
    /// </summary>
    public static TheoryData<string, Action<InputScript, UiFixture>, string[]> SequenceCases => new()
    {
        { "click", (s, ui) => s.Click(Center(ui, "A")), new[] { "A:Enter", "A:Down", "A:Up", "A:Click" } },
        { "press on A, release on B: no click",
            (s, ui) => s.MouseTo(Center(ui, "A")).MouseDown().Frame().MouseTo(Center(ui, "B")).Frame().MouseUp().Frame(),
            new[] { "A:Enter", "A:Down", "A:Exit", "B:Enter", "A:BeginDrag", "A:Drag", "A:Up", "B:Drop", "A:EndDrag" } },
        { "drag A onto B: the drop comes before the end of the drag",
            (s, ui) => s.Drag(Center(ui, "A"), Center(ui, "B"), 8),
            new[] { "A:Enter", "A:Down", "A:BeginDrag", "A:Drag", "A:Exit", "A:Drag", "B:Enter", "A:Drag", "A:Up", "B:Drop", "A:EndDrag" } },
        { "press on A and move to B in the same frame: A is dragged",
            (s, ui) => s.MouseTo(Center(ui, "A")).MouseDown().MouseTo(Center(ui, "B")).Frame().Frame().MouseUp().Frame(),
            new[] { "A:Enter", "A:Down", "A:Exit", "B:Enter", "A:BeginDrag", "A:Drag", "A:Up", "B:Drop", "A:EndDrag" } },
        { "drag A back onto itself", (s, ui) => s.Drag(Center(ui, "A"), Center(ui, "A") + new Vector2(30, 0), 3),
            new[] { "A:Enter", "A:Down", "A:BeginDrag", "A:Drag", "A:Up", "A:Drop", "A:EndDrag" } },
        { "a small wobble under the threshold still clicks",
            (s, ui) => s.MouseTo(Center(ui, "A")).MouseDown().Frame().MouseTo(Center(ui, "A") + new Vector2(4, 3)).Frame().MouseUp().Frame(),
            new[] { "A:Enter", "A:Down", "A:Up", "A:Click" } },
        { "drag from empty screen onto B: B gets no drop",
            (s, ui) => s.Drag(new Vector2(1000, 600), Center(ui, "B"), 5), new[] { "B:Enter" } },
        { "drag from a widget that cannot be dragged: no drop on B",
            (s, ui) => s.Drag(Center(ui, "Still"), Center(ui, "B"), 5),
            new[] { "Still:Down", "B:Enter", "Still:Up" } },
        { "hover across", (s, ui) => s.MouseTo(Center(ui, "A")).Frame().MouseTo(Center(ui, "B")).Frame().MouseTo(new Vector2(1000, 600)).Frame(),
            new[] { "A:Enter", "A:Exit", "B:Enter", "B:Exit" } },
        { "wheel over A", (s, ui) => s.MouseTo(Center(ui, "A")).Scroll(1), new[] { "A:Enter", "A:Scroll" } },
        { "touch drag A onto B",
            (s, ui) => s.TouchDrag(2, Center(ui, "A"), Center(ui, "B"), 4),
            new[] { "A:Enter", "A:Down", "A:Exit", "A:BeginDrag", "A:Drag", "B:Enter", "A:Drag", "A:Up", "B:Drop", "A:EndDrag", "B:Exit" } },
    };

    /// <summary>
    /// Looks the widget up when the gesture runs. The table is built before any fixture exists,
    /// which is why its rows hold functions and not positions. A wrong name fails here.
    /// </summary>
    private static Vector2 Center(UiFixture ui, string name) => ui.Input.CenterOf(ui.World.Find(name)!.GetComponent<Image>()!);

    // Within a frame the pointer's enter and leave come first, then its drag.
    [Theory]
    [MemberData(nameof(SequenceCases))]
    public void Pointer_gestures_deliver_events_in_order(string why, Action<InputScript, UiFixture> gesture, string[] expected)
    {
        using var ui = new UiFixture();
        ui.Record(ui.Box("A", 100, 100, 200, 100));
        ui.Record(ui.Box("B", 500, 100, 200, 100));
        // Takes no drag events, unlike A and B, so a drag that starts on it must not end in a drop
        // on B.
        ui.Record(ui.Box("Still", 100, 400, 200, 100), "down up click");
        gesture(ui.Input, ui);
        Assert.True(expected.SequenceEqual(ui.Events), $"{why}: {string.Join(", ", ui.Events)}");
    }

    [Fact]
    public void Events_bubble_to_the_nearest_parent_that_takes_them()
    {
        using var ui = new UiFixture();
        var slot = ui.Box("Slot", 100, 100, 100, 100);
        // Begin is not in this list, so no Slot:BeginDrag is expected although the slot is
        // dragged.
        ui.Record(slot, "enter exit drag end drop");
        var icon = ui.Box("Icon", 10, 10, 80, 80, slot);
        ui.Record(icon, "click");
        var other = ui.Box("Other", 400, 100, 100, 100);
        ui.Record(other, "drop");
        // From (150, 150) to (450, 150) in 4 moves is 75 a move. The first reaches 225, already
        // outside the slot's right edge at 200, so Slot:Exit comes before Slot:Drag. The icon
        // takes clicks alone, so the rest goes to its parent.
        ui.Input.Drag(ui.Input.CenterOf(icon), ui.Input.CenterOf(other), 4);
        Assert.Equal(new[] { "Slot:Enter", "Slot:Exit", "Slot:Drag", "Other:Drop", "Slot:EndDrag" }, ui.Events);
    }

    [Fact]
    public void Pointer_over_widget_is_told_for_the_mouse_and_for_each_finger()
    {
        using var ui = new UiFixture();
        ui.Box("Panel", 0, 0, 400, 400);
        var ev = ui.World.Ui;
        Assert.False(ev.IsPointerOverWidget()); // no mouse has reported yet

        // The mouse and finger 1 are inside the panel and finger 0 is outside. The call without a
        // number answers for the mouse, and a finger that is not down, such as 7, gives false.
        ui.Input.MouseTo(new Vector2(100, 100)).TouchDown(0, new Vector2(900, 500)).TouchDown(1, new Vector2(50, 50)).Frame();
        Assert.True(ev.IsPointerOverWidget());
        Assert.False(ev.IsPointerOverWidget(0));
        Assert.True(ev.IsPointerOverWidget(1));
        Assert.False(ev.IsPointerOverWidget(7));

        // Mouse and finger 0 change places across the panel's edge, which shows their answers are
        // kept apart and follow movement.
        ui.Input.MouseTo(new Vector2(800, 100)).TouchMove(0, new Vector2(300, 300)).Frame();
        using (ui.World.MakeCurrent())
        {
            // The static form answers for the current world, so it has to be called inside
            // MakeCurrent.
            Assert.False(EventSystem.IsPointerOverWidget());
            Assert.True(EventSystem.IsPointerOverWidget(0));
        }
    }

    [Fact]
    public void A_button_clicks_only_while_it_and_its_groups_are_interactable()
    {
        using var ui = new UiFixture();
        int clicks = 0;
        var button = UiFactory.Button(ui.Canvas, "Craft", "Craft", () => clicks++);
        ui.Input.Click(button);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        ui.Input.Click(button);
        Assert.Equal(1, clicks);
        // The drawn colour must show the disabled state too, compared to 3 decimals.
        Assert.Equal(ColorTint.Default.Disabled.A, ui.Draw().First(d => d.Source == button.TargetGraphic).Color.A, 3);

        button.Interactable = true;
        var group = button.GameObject.AddComponent<CanvasGroup>();
        // The button's own flag stays true here; the group alone must be enough to block the
        // click.
        group.Interactable = false;
        ui.Input.Click(button);
        Assert.Equal(1, clicks);

        group.Interactable = true;
        button.GameObject.SetActive(false);
        // The button is hidden now, so the click goes to a fixed point on the screen instead of to
        // the button.
        ui.Input.Click(new Vector2(640, 360));
        Assert.Equal(1, clicks);

        button.GameObject.SetActive(true);
        ui.Input.Click(button);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        using var ui = new UiFixture();
        int reached = 0;
        var button = UiFactory.Button(ui.Canvas, "Bad", "Bad");
        // Subscribed first, so an event call that stopped at the exception would leave reached at
        // 0.
        button.Clicked += () => throw new InvalidOperationException("boom");
        button.Clicked += () => reached++;
        ui.Input.Click(button);
        Assert.Equal(1, reached);
        Assert.True(ui.World.Log.Contains("boom"));
        // A second click must work in full, which shows that the failure left no half-finished
        // press behind.
        ui.Input.Click(button);
        Assert.Equal(2, reached);
    }

    [Fact]
    public void A_drag_can_move_a_widget_with_the_pointer_and_drop_it_on_another()
    {
        using var ui = new UiFixture();
        // One array shared by the three views, so a swap made by one of them is seen by the others
        // and by the test.
        var slots = new[] { "Wood x7", "", "Stone x3" };
        var views = new List<Image>();
        for (int i = 0; i < 3; i++)
        {
            // The slots start at 100, 220 and 340 and are 100 wide, so their centres are at 150,
            // 270 and 390 with gaps of 20 between them.
            var v = ui.Box("slot" + i, 100 + i * 120, 100, 100, 100);
            var view = v.GameObject.AddComponent<SlotView>();
            view.Slots = slots;
            view.Index = i;
            views.Add(v);
        }
        var floating = ui.Box("dragged", 0, 0, 60, 60);
        // This box is made last and follows the pointer, so as a target it would lie over the
        // slots and take the drop itself.
        floating.RaycastTarget = false;
        floating.GameObject.SetActive(false);
        foreach (var v in views) v.GetComponent<SlotView>()!.Floating = floating;

        ui.Input.MouseTo(ui.Input.CenterOf(views[0])).MouseDown().Frame();
        // Halfway between the centres is (150 + 270) / 2 = 210, in the gap past the first slot.
        // The drag must still go to the slot where the press began.
        var mid = (ui.Input.CenterOf(views[0]) + ui.Input.CenterOf(views[1])) / 2;
        ui.Input.MouseTo(mid).Frame();
        Assert.True(floating.GameObject.ActiveSelf);
        // Brings the layout up to date with the position set in OnDrag before the rectangle is
        // read.
        ui.World.Ui.LayoutNow();
        Assert.Equal(mid, floating.Rect.ScreenRect.Position); // its pivot is its top left
        ui.Input.MouseTo(ui.Input.CenterOf(views[2])).Frame().MouseUp().Frame();

        Assert.Equal(new[] { "Stone x3", "", "Wood x7" }, slots);
        Assert.False(floating.GameObject.ActiveSelf);
    }

    private sealed class SlotView : Component, IDragHandler, IDropHandler, IEndDragHandler
    {
        public string[] Slots = Array.Empty<string>();
        public int Index;
        public Image? Floating;
        /// <summary>
        /// Static because the drag is heard by the source slot and the drop by the target slot,
        /// which are different views. It is -1 while nothing is being dragged.
        /// </summary>
        private static int _dragged = -1;

        public void OnDrag(PointerEvent e)
        {
            // An empty slot returns before it sets _dragged, so a drop that follows finds -1 and
            // swaps nothing.
            if (Slots[Index].Length == 0) return;
            _dragged = Index;
            Floating!.GameObject.SetActive(true);
            Floating.Rect.SetScreenPosition(e.Position);
        }

        public void OnDrop(PointerEvent e)
        {
            // The swap relies on OnDrop coming before OnEndDrag, which clears the index. A drop on
            // the source slot swaps it with itself and changes nothing.
            if (_dragged < 0) return;
            (Slots[Index], Slots[_dragged]) = (Slots[_dragged], Slots[Index]);
        }

        public void OnEndDrag(PointerEvent e)
        {
            _dragged = -1;
            Floating!.GameObject.SetActive(false);
        }
    }
}
