/*
 * Drives the UI the way a user does, through UiHarness, and checks what pointer, wheel and keys do
 * to it. UiHitTests asks which object a point finds, given canvas order, sibling order, masks,
 * modals and canvas groups; UiWidgetTests works the controls and reads their state and events. A
 * test builds a canvas, places controls from its top-left corner, and steps so that rectangles
 * exist before anything is aimed at. Frame counts stand for time at 60 frames a second, so
 * Step(30) waits half a second.
 */
using Overland.Engine.UI;

namespace Overland.Tests;

public class UiHitTests
{
    /// <summary>
    /// Anchor and pivot are both zero, so pos is the top-left corner measured from the parent's
    /// top-left, with y growing downward. A position of (100, 100) and a size of (300, 100) cover x
    /// 100 to 400 and y 100 to 200.
    /// </summary>
    static Button Place(Button b, Vector2 pos, Vector2 size)
    {
        ((RectTransform)b.Transform).Place(Vector2.Zero, Vector2.Zero, pos, size);
        return b;
    }

    [Fact]
    public void The_front_most_target_takes_the_click()
    {
        using var ui = new UiHarness(1920, 1080);
        var back = ui.Canvas("Back", 0);
        var front = ui.Canvas("Front", 5);
        int a = 0, b = 0, c = 0;
        var under = Place(UIFactory.Button(back.Transform, "Under", "Under"), new Vector2(100, 100), new Vector2(300, 100));
        var sibling = Place(UIFactory.Button(back.Transform, "Later sibling", "Over"), new Vector2(200, 100), new Vector2(300, 100));
        var top = Place(UIFactory.Button(front.Transform, "Front", "Front"), new Vector2(350, 100), new Vector2(300, 100));
        under.OnClick.AddListener(() => a++);
        sibling.OnClick.AddListener(() => b++);
        top.OnClick.AddListener(() => c++);
        ui.Step();

        // The buttons span x 100 to 400, 200 to 500 and 350 to 650. So 150 lies in the first
        // alone, 250 in the first two, and 450 in the later sibling and the front one, which gives
        // one click each.
        ui.ClickAt(new Vector2(150, 150));   // only the first button
        ui.ClickAt(new Vector2(250, 150));   // the later sibling draws over the first
        ui.ClickAt(new Vector2(450, 150));   // the front canvas over both
        Assert.Equal((1, 1, 1), (a, b, c));

        // a group that lets clicks through hands them to what is below
        top.GameObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        // At x = 450 the next target below is the later sibling, since the first button ends at
        // 400; so b rises to 2 and the others stay.
        ui.ClickAt(new Vector2(450, 150));
        Assert.Equal((1, 2, 1), (a, b, c));
    }

    [Fact]
    public void A_modal_box_blocks_everything_under_it_and_reports_clicks_outside()
    {
        using var ui = new UiHarness(1280, 720);
        var canvas = ui.Canvas();
        int under = 0, inside = 0, outside = 0;
        var button = Place(UIFactory.Button(canvas.Transform, "Under", "Under"), new Vector2(40, 40), new Vector2(300, 100));
        button.OnClick.AddListener(() => under++);
        var modal = UIFactory.Dialog(canvas.Transform, "Dialog", new Vector2(600, 300), out var panel);
        modal.Transform.GetComponent<Image>()!.Color = Color.Clear; // an invisible cover blocks as well
        modal.OnClickOutside.AddListener(() => outside++);
        var ok = UIFactory.Button(panel, "OK", "OK");
        ok.OnClick.AddListener(() => inside++);
        ui.Step();

        // The click is aimed at the covered button's centre, which lies outside the dialog panel,
        // so it counts as a click outside and never reaches the button.
        ui.Click(button);
        Assert.Equal((0, 0, 1), (under, inside, outside));
        ui.Click(ok);
        Assert.Equal((0, 1, 1), (under, inside, outside));
        // A point 80 below the panel's centre misses the OK button but is still on the panel. The
        // raycast confirms that before the click is used to show that neither counter moves.
        var p = UILayout.ScreenCenter(panel) + new Vector2(0, 80);
        Assert.Equal("Panel", EventSystem.Current.Raycast(p, out _)?.Name);
        ui.ClickAt(p); // on the panel, not on a button
        Assert.Equal((0, 1, 1), (under, inside, outside));

        // without a cover graphic the modal still blocks, even outside its rectangle
        UnityLikeRemoveCover(modal);
        ((RectTransform)modal.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 300));
        // The modal's own rectangle is now 600 by 300 in the middle of the canvas, so the button's
        // centre is outside it. The click must still be held back and reported as outside, which
        // takes that count to 2.
        ui.Step();
        ui.Click(button);
        Assert.Equal((0, 1, 2), (under, inside, outside));

        // With the modal inactive the same click gets through, which proves that the button itself
        // worked all along and only the modal held it back.
        modal.GameObject.SetActive(false);
        ui.Step();
        ui.Click(button);
        Assert.Equal(1, under);
    }

    /// <summary>
    /// Removes the Image on the modal's own object at once, so the following frame already runs
    /// without the cover graphic.
    /// </summary>
    static void UnityLikeRemoveCover(Modal m) => EngineObject.DestroyImmediate(m.GetComponent<Image>());

    [Fact]
    public void A_mask_clips_hits_to_its_rectangle()
    {
        using var ui = new UiHarness(1920, 1080);
        var canvas = ui.Canvas();
        var view = UIFactory.Rect("View", canvas.Transform, new Vector2(200, 200));
        view.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        view.GameObject.AddComponent<Mask>();
        int n = 0;
        // Placed at the view's corner, the button covers x 100 to 700 on screen, while the mask
        // ends at 300. The point (500, 150) is therefore inside the button's rectangle but outside
        // the mask.
        var inner = Place(UIFactory.Button(view, "Wide", "Wide"), new Vector2(0, 0), new Vector2(600, 100));
        inner.OnClick.AddListener(() => n++);
        ui.Step();
        ui.ClickAt(new Vector2(150, 150));
        ui.ClickAt(new Vector2(500, 150)); // drawn outside the mask: clipped
        Assert.Equal(1, n);
        // The query for the pointer being over any UI has to respect the mask too, or input meant
        // for what lies behind would be swallowed at clipped points.
        Assert.True(EventSystem.IsPointerOverUIAt(new Vector2(150, 150)));
        Assert.False(EventSystem.IsPointerOverUIAt(new Vector2(500, 150)));
    }

    /// <summary>What changes on a button's object after the pointer has found it, and whether it still takes the pointer.</summary>
    public static TheoryData<string, bool> ButtonChanges => new()
    {
        { "nothing", true },
        { "a group that lets the pointer through is added", false },
        { "that group is removed again", true },
        { "a second group, letting the pointer through, joins a blocking one", false },
        { "the letting-through group is switched off", true },
        { "the graphic stops taking the pointer", false },
    };

    /// <summary>
    /// The button is hit once before the change, so anything the raycast remembers about its
    /// components from that first hit must be brought up to date. The case "nothing" has no branch
    /// in the switch and serves as the baseline.
    /// </summary>
    [Theory, MemberData(nameof(ButtonChanges))]
    public void The_pointer_finds_a_button_as_its_components_are_now(string change, bool found)
    {
        using var ui = new UiHarness(1280, 720);
        var canvas = ui.Canvas();
        var button = Place(UIFactory.Button(canvas.Transform, "B", "B"), new Vector2(40, 40), new Vector2(300, 100));
        ui.Step();
        var at = UILayout.ScreenCenter((RectTransform)button.Transform);
        Assert.Equal(button.GameObject, Hit(at));
        var go = button.GameObject;
        switch (change)
        {
            case "a group that lets the pointer through is added":
                go.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
                break;
            case "that group is removed again":
                var added = go.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
                // Asked without a step in between: the new group has to count in the same frame,
                // and only then is it removed.
                Assert.Null(Hit(at));
                EngineObject.DestroyImmediate(added);
                break;
            case "a second group, letting the pointer through, joins a blocking one":
                go.AddComponent<CanvasGroup>();
                Assert.Equal(go, Hit(at));
                // Both groups sit on the same object, and one that lets the pointer through is
                // enough, even when it was added after a blocking one.
                go.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
                break;
            case "the letting-through group is switched off":
                var open = go.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
                Assert.Null(Hit(at));
                // A disabled group must be ignored although it is still attached with
                // BlocksRaycasts off.
                open.Enabled = false;
                break;
            case "the graphic stops taking the pointer":
                go.GetComponent<Graphic>()!.RaycastTarget = false;
                break;
        }
        ui.Step();
        Assert.Equal(found, Hit(at) == go);
    }

    /// <summary>
    /// Returns the object at a point, or null when nothing is hit. A hit on a direct child of a
    /// button is turned into the button; the loop stops there because that object has a Button. A
    /// hit whose parent has no Button is returned as it is.
    /// </summary>
    static GameObject? Hit(Vector2 at)
    {
        var hit = EventSystem.Current.Raycast(at, out _);
        // a child label of the button may take it for the button
        while (hit != null && hit.Transform.Parent != null && hit.GetComponent<Button>() == null && hit.Transform.Parent.GetComponent<Button>() != null) hit = hit.Transform.Parent.GameObject;
        return hit;
    }
}

public class UiWidgetTests
{
    /// <summary>
    /// Places a control by its top-left corner and returns it, so it can wrap the factory call.
    /// Without a size, the one the factory gave is kept.
    /// </summary>
    static T At<T>(T c, Vector2 pos, Vector2? size = null) where T : Component
    {
        var rt = (RectTransform)c.Transform;
        rt.Place(Vector2.Zero, Vector2.Zero, pos, size ?? rt.SizeDelta);
        return c;
    }

    [Fact]
    public void A_button_shows_hover_pressed_and_disabled_and_clicks_only_when_released_on_it()
    {
        using var ui = new UiHarness(1920, 1080);
        var canvas = ui.Canvas();
        var b = At(UIFactory.Button(canvas.Transform, "B", "Press"), new Vector2(100, 100));
        int clicks = 0;
        // Kept in a variable because RemoveListener below needs the same delegate that was added;
        // a second lambda would not match it.
        Action count = () => clicks++;
        b.OnClick.AddListener(count);
        ui.Step();
        var centre = UILayout.ScreenCenter((RectTransform)b.Transform);
        Assert.Equal(SelectionState.Normal, b.CurrentState);
        ui.MoveTo(centre);
        Assert.Equal(SelectionState.Highlighted, b.CurrentState);
        // Press and release are written out here, since ClickAt would return only after the
        // release and the pressed state could not be read.
        ui.Input.SetMouseButton(0, true); ui.Step();
        Assert.Equal(SelectionState.Pressed, b.CurrentState);
        // The tint fades over several frames, so wait half a second before comparing it with the
        // exact pressed colour.
        ui.Step(30);
        Assert.Equal(b.Colors.Pressed, b.TargetGraphic!.tint);
        // released away from the button: no click
        ui.Input.MousePosition = new Vector2(1500, 900); ui.Step();
        // The press began on the button but ends far from it, so it must not count; the full click
        // that follows shows the button still works afterwards.
        ui.Input.SetMouseButton(0, false); ui.Step();
        Assert.Equal(0, clicks);
        ui.Click(b);
        Assert.Equal(1, clicks);

        b.Interactable = false;
        ui.Step();
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
        ui.Click(b);
        Assert.Equal(1, clicks);

        b.Interactable = true;
        b.OnClick.RemoveListener(count);
        ui.Click(b);
        Assert.Equal(1, clicks);

        // a group above that is not interactable disables it as well
        b.GameObject.AddComponent<CanvasGroup>(g => g.Interactable = false);
        // The listener was removed above and goes back on here, so the count can stay at 1 only
        // because of the group, while the button's own Interactable is still true.
        b.OnClick.AddListener(count);
        ui.Click(b);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_shortcut_key_clicks_the_button_unless_something_covers_it()
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        var b = At(UIFactory.Button(canvas.Transform, "Back", "Back"), new Vector2(50, 50));
        b.Shortcut = Key.Escape;
        b.ClickSound = true;
        int clicks = 0, sounds = 0;
        b.OnClick.AddListener(() => clicks++);
        UIScreens.ClickSound += () => sounds++;
        ui.Step();
        ui.Key(Key.Escape);
        Assert.Equal(1, clicks);
        Assert.Equal(1, sounds);
        // Switched off after the first click was heard: the last key press below still clicks,
        // taking clicks to 2, while sounds stays at 1.
        UIScreens.ClickSoundEnabled = false;
        var modal = UIFactory.Dialog(canvas.Transform, "Dialog", new Vector2(300, 200), out _);
        ui.Step();
        // The dialog lies over the button, so the key must do what a mouse click there would do:
        // nothing. Hiding the dialog brings the shortcut back.
        ui.Key(Key.Escape);
        Assert.Equal(1, clicks);
        modal.GameObject.SetActive(false);
        ui.Step();
        ui.Key(Key.Escape);
        Assert.Equal(2, clicks);
        Assert.Equal(1, sounds);
    }

    [Fact]
    public void Typing_into_an_input_field()
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        var field = At(UIFactory.InputField(canvas.Transform, "Name", "Your name"), new Vector2(100, 100));
        var changes = new List<string>();
        string? ended = null, submitted = null;
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(t => ended = t);
        field.OnSubmit.AddListener(t => submitted = t);
        field.CharacterLimit = 8;
        ui.Step();
        Assert.True(field.Placeholder!.Enabled);

        ui.Type("Ayşe");     // nothing happens before it has focus
        Assert.Equal("", field.Text);
        ui.Click(field);
        Assert.True(field.IsFocused);
        Assert.True(EventSystem.IsEditingText);
        ui.Type("Ayşe");
        // The field holds 4 characters and has room for 4 of these 7, so a space and three letters
        // go in and the rest is dropped.
        ui.Type(" Yıldız");  // cut at the limit
        Assert.Equal("Ayşe Yıl", field.Text);
        Assert.False(field.Placeholder.Enabled);
        Assert.Equal("Ayşe Yıl", field.TextComponent!.Value);
        ui.Key(Key.Backspace);
        // Backspace has left 7 characters with the caret at the end. Two steps left put it at 5,
        // between the space and the Y, where the next character is inserted.
        ui.Key(Key.Left); ui.Key(Key.Left);
        ui.Type("!");
        Assert.Equal("Ayşe !Yı", field.Text);
        ui.Key(Key.Home); ui.Key(Key.Delete);
        Assert.Equal("yşe !Yı", field.Text);
        // Enter raises both OnSubmit and OnEndEdit with the final text and gives up the focus.
        ui.Key(Key.Enter);
        Assert.Equal("yşe !Yı", submitted);
        Assert.Equal("yşe !Yı", ended);
        Assert.False(field.IsFocused);
        Assert.Equal("yşe !Yı", changes[^1]);

        // Escape restores the text from before the edit
        ui.Click(field);
        // The text has 7 characters under a limit of 8, so there is room for a real change that
        // Escape then has to undo.
        ui.Type("xx");
        ui.Key(Key.Escape);
        Assert.Equal("yşe !Yı", field.Text);
        // a click elsewhere ends the edit
        ended = null;
        // The variable was cleared just before, so the value checked below can come only from this
        // edit. OnEndEdit is raised even though the text did not change.
        ui.Click(field);
        ui.ClickAt(new Vector2(1200, 700));
        Assert.Equal("yşe !Yı", ended);
    }

    [Fact]
    public void Held_backspace_repeats_and_number_fields_take_digits_only()
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        var field = At(UIFactory.InputField(canvas.Transform, "Price", ""), new Vector2(100, 100));
        field.ContentType = ContentType.IntegerNumber;
        ui.Step();
        ui.Click(field);
        // The letter and the decimal point are dropped while the leading minus and the digits
        // stay, which leaves five characters.
        ui.Type("-12a3.5");
        Assert.Equal("-1235", field.Text);
        ui.Input.SetKey(Key.Backspace, true);
        ui.Step(24); // 0.4 s: one delete when it went down
        Assert.Equal("-123", field.Text);
        // The key has now been down for 36 frames, or 0.6 s. The repeat has to begin after frame
        // 24 and remove the remaining four characters within these 12 frames.
        ui.Step(12); // the repeat starts
        Assert.Equal("", field.Text);
        ui.Input.SetKey(Key.Backspace, false);
        ui.Step();
    }

    [Fact]
    public void Choosing_in_a_dropdown()
    {
        using var ui = new UiHarness(1920, 1080);
        var canvas = ui.Canvas();
        var dd = At(UIFactory.Dropdown(canvas.Transform, "Language", new[] { "English", "Türkçe", "中文" }), new Vector2(100, 100));
        var chosen = new List<int>();
        dd.OnValueChanged.AddListener(chosen.Add);
        ui.Step();
        Assert.Equal("English", dd.CaptionText!.Value);

        ui.Click(dd);
        Assert.True(dd.IsExpanded);
        var items = dd.ListObject!.GetComponentsInChildren<Toggle>();
        Assert.Equal(3, items.Length);
        var list = UILayout.WorldRect((RectTransform)dd.ListObject.Transform);
        // World y grows downward, so the list's top must not be above the bottom edge of the box;
        // one unit of slack allows for rounding or a slight overlap.
        Assert.True(list.Y >= UILayout.WorldRect((RectTransform)dd.Transform).YMax - 1, "the list opens under the box");
        ui.Click(items[2]);
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Assert.Equal("中文", dd.CaptionText.Value);
        Assert.Equal(new[] { 2 }, chosen);

        // a click outside closes it and changes nothing; so does Escape
        ui.Click(dd);
        Assert.True(dd.IsExpanded);
        ui.ClickAt(new Vector2(1800, 1000));
        Assert.False(dd.IsExpanded);
        ui.Click(dd);
        ui.Key(Key.Escape);
        Assert.False(dd.IsExpanded);
        Assert.Equal(new[] { 2 }, chosen);
        // The list object is looked for only after another frame, which gives a closed list time
        // to leave the canvas.
        ui.Step();
        Assert.Null(canvas.Transform.Find("Dropdown List"));

        // Value is still 2 here, an index that a list with one entry doesn't have. It must end up
        // at 0, with the caption showing the new entry.
        dd.ClearOptions();
        dd.AddOptions(new[] { "中文" });
        Assert.Equal(0, dd.Value);
        Assert.Equal("中文", dd.CaptionText.Value);
    }

    [Fact]
    public void A_dropdown_near_the_bottom_opens_upward()
    {
        using var ui = new UiHarness(1920, 1080);
        var canvas = ui.Canvas();
        // At y = 1000 in a window 1080 high, under 80 units are left below the box, too few for
        // seven options, so the list has to open above it.
        var dd = At(UIFactory.Dropdown(canvas.Transform, "Low", new[] { "a", "b", "c", "d", "e", "f", "g" }), new Vector2(100, 1000));
        ui.Step();
        ui.Click(dd);
        var list = UILayout.WorldRect((RectTransform)dd.ListObject!.Transform);
        Assert.True(list.YMax <= 1001, "above the box");
        // The list's height is capped at 320, give or take half a unit, however many options there
        // are to scroll through.
        Assert.True(list.Height <= 320.5f);
    }

    [Fact]
    public void Scroll_views_clamp_to_their_content()
    {
        using var ui = new UiHarness(1920, 1080);
        var canvas = ui.Canvas();
        var scroll = At(UIFactory.ScrollView(canvas.Transform, "Scroll", out var content, new Vector2(600, 416)), new Vector2(100, 100));
        for (int i = 0; i < 20; i++)
            UIFactory.Button(content, "Item" + i, "Item " + i).GameObject.AddComponent<LayoutElement>(l => l.PreferredHeight = 72);
        ui.Step(2);
        var viewport = (RectTransform)scroll.Viewport!;
        var v = UILayout.WorldRect(viewport);
        // Twenty items of 72 with 19 gaps of 8 make 1440 + 152 = 1592.
        Near(20 * 72 + 19 * 8, UILayout.WorldRect(content).Height);
        Near(0, scroll.VerticalNormalizedPosition);

        var centre = UILayout.ScreenCenter(viewport);
        // Sixty notches are more than the content needs, so the position must stop at 1, where the
        // content's bottom edge meets the viewport's.
        for (int i = 0; i < 60; i++) ui.Wheel(centre, -1);   // far past the end
        ui.Step();
        Near(1, scroll.VerticalNormalizedPosition, 0.001f);
        Near(v.YMax, UILayout.WorldRect(content).YMax);
        Near(1, scroll.VerticalScrollbar!.Value, 0.001f);
        // The handle's size is the share of the content that is visible, so it shrinks as the
        // content grows.
        Near(v.Height / UILayout.WorldRect(content).Height, scroll.VerticalScrollbar.Size, 0.01f);
        for (int i = 0; i < 60; i++) ui.Wheel(centre, 1);
        ui.Step();
        Near(v.Y, UILayout.WorldRect(content).Y);

        // dragging past the top stays clamped; a drag on an item scrolls instead of clicking it
        int clicked = 0;
        content.GetChild(1).GetComponent<Button>()!.OnClick.AddListener(() => clicked++);
        var itemCentre = UILayout.ScreenCenter((RectTransform)content.GetChild(1));
        // The content is already at its top, so pulling it down by 300 must leave it there once it
        // has had 30 frames to settle.
        ui.Drag(itemCentre, itemCentre + new Vector2(0, 300));
        ui.Step(30);
        Near(v.Y, UILayout.WorldRect(content).Y);
        // The content follows the pointer, so the release can happen over the very item that was
        // pressed. The click must be dropped because the press became a drag.
        ui.Drag(itemCentre, itemCentre - new Vector2(0, 200));
        ui.Step(60);
        Assert.Equal(0, clicked);
        Assert.True(UILayout.WorldRect(content).Y < v.Y - 150, "moved up by the drag and its inertia");
        Assert.True(UILayout.WorldRect(content).YMax >= v.YMax - 0.5f);

        // content shorter than the view stays at the top
        for (int i = content.ChildCount - 1; i >= 2; i--) EngineObject.DestroyImmediate(content.GetChild(i).GameObject);
        // Two items are left, 2 × 72 + 8 = 152 high, less than the view; the content must return
        // to the top and not keep its scrolled offset.
        ui.Step(2);
        Near(v.Y, UILayout.WorldRect(content).Y);
    }

    [Fact]
    public void A_scroll_bar_moves_the_content()
    {
        using var ui = new UiHarness(1920, 1080);
        var canvas = ui.Canvas();
        var scroll = At(UIFactory.ScrollView(canvas.Transform, "Scroll", out var content, new Vector2(600, 400)), new Vector2(100, 100));
        for (int i = 0; i < 10; i++) UIFactory.Rect("Row" + i, content, Vector2.Zero).GameObject.AddComponent<LayoutElement>(l => l.PreferredHeight = 100);
        ui.Step(2);
        // Sets the bar and not the scroll view, to show that the link works in this direction too.
        scroll.VerticalScrollbar!.Value = 0.5f;
        ui.Step();
        Near(0.5f, scroll.VerticalNormalizedPosition, 0.01f);
        var bar = (RectTransform)scroll.VerticalScrollbar.Transform;
        var r = UILayout.ScreenRect(bar);
        // With the bar at half, its handle is away from the bottom end, so a point 3 above that
        // end falls on the track. One page has to take the position from 0.5 to beyond 0.6.
        ui.ClickAt(new Vector2(r.Center.X, r.YMax - 3)); // the track below the handle pages down
        ui.Step();
        Assert.True(scroll.VerticalNormalizedPosition > 0.6f);
    }

    [Fact]
    public void Sliders_and_toggles()
    {
        using var ui = new UiHarness(1920, 1080);
        var canvas = ui.Canvas();
        var slider = At(UIFactory.Slider(canvas.Transform, "Volume", 0, 10, 2), new Vector2(100, 100));
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        ui.Step();
        var track = UILayout.ScreenRect((RectTransform)slider.HandleRect!.Parent!);
        // The drag ends at 70% of the track, which is 7 in a range of 0 to 10. Values reported on
        // the way must be whole as well, not only the last one.
        ui.Drag(new Vector2(track.X + 1, track.Center.Y), new Vector2(track.X + track.Width * 0.7f, track.Center.Y));
        Assert.Equal(7, slider.Value);
        Assert.Equal(7, values[^1]);
        Assert.All(values, v => Assert.Equal(MathF.Round(v), v));
        // Setting the value from code is clamped to the range as a drag would be, so 42 becomes
        // 10.
        slider.Value = 42;
        Assert.Equal(10, slider.Value);
        ui.Step();
        // At the maximum, the fill must reach the right edge of the area that holds it.
        Near(UILayout.WorldRect((RectTransform)slider.FillRect!.Parent!).XMax, UILayout.WorldRect(slider.FillRect).XMax);

        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var a = At(UIFactory.Toggle(canvas.Transform, "A", "A", true), new Vector2(100, 300));
        var b = At(UIFactory.Toggle(canvas.Transform, "B", "B"), new Vector2(100, 400));
        a.Group = group; b.Group = group;
        ui.Step();
        ui.Click(b);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        // Turning a toggle off through its group must also hide its mark, not just change IsOn.
        Assert.Equal(0f, a.Graphic!.fadeAlpha);
        ui.Click(b); // the one that is on stays on in a group that must keep one
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        ui.Click(b);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_progress_bar_moves_at_once_or_animates()
    {
        using var ui = new UiHarness(1920, 1080);
        var canvas = ui.Canvas();
        var bar = At(UIFactory.ProgressBar(canvas.Transform, "Fuel", 0.25f, new Vector2(408, 28)), new Vector2(100, 100));
        ui.Step();
        // A quarter of the fill's full width is 100, so that width is 400: the bar's 408 less 8
        // for its border.
        Near(100, UILayout.WorldRect(bar.FillRect!).Width);
        bar.AnimationDuration = 0.5f;
        bar.SetValue(1f, true);
        // The animation lasts 0.5 s, or 30 frames. After 15 it must be under way, with a range
        // wide enough not to depend on the easing; after 45 it must be over, exactly on the
        // target.
        ui.Step(15);
        Assert.True(bar.IsAnimating);
        Assert.InRange(bar.ShownValue, 0.3f, 0.99f);
        ui.Step(30);
        Assert.False(bar.IsAnimating);
        Assert.Equal(1f, bar.ShownValue);
        // Without animation the shown value changes in the call itself, so no frame is stepped
        // before the check.
        bar.SetValue(0f, false);
        Assert.Equal(0f, bar.ShownValue);
    }

    /// <summary>
    /// Passes when actual lies within tol of expected, both ends included. The default of half a
    /// unit suits rectangles; positions and sizes from 0 to 1 need the smaller tolerance passed in,
    /// or nearly any value would pass.
    /// </summary>
    static void Near(float expected, float actual, float tol = 0.5f) => Assert.InRange(actual, expected - tol, expected + tol);
}
