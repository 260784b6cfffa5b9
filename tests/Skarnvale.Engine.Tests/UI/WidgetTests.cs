/*
 * Exercises buttons, sliders, toggles and filled images by building small widget trees, stepping a
 * headless host and moving a simulated pointer. Tests that use the pointer step the host once
 * after building the tree; Click then presses in one frame and releases in the next. Shop and
 * Other record the operations that bindings call by name, so their logs show both the order and
 * the converted arguments. The screen size is static and set for every test, which keeps the pixel
 * positions in the tests valid.
 */
using System.Numerics;
using Skarnvale.Engine.UI;
using static Skarnvale.Engine.Tests.UI.UIFixture;

namespace Skarnvale.Engine.Tests.UI;

public class WidgetTests
{
    readonly GameHost host = GameHost.CreateHeadless();

    /// <summary>
    /// Runs before every test, as xUnit constructs the class anew. At this size a canvas unit
    /// equals a screen point, which the click positions rely on.
    /// </summary>
    public WidgetTests() => Screen.SetSize(1280, 720);

    /// <summary>
    /// The methods are private and found by their string names. All write to one list, so a single
    /// comparison checks which were called, in what order and with what argument.
    /// </summary>
    public class Shop : Behaviour
    {
        public readonly List<string> log = new();
        void Buy() => log.Add("Buy");
        void SelectLevel(int n) => log.Add($"SelectLevel {n}");
        void ShareLink(string body) => log.Add($"ShareLink {body}");
        void QuestTaskComplete(SceneObject entry) => log.Add($"QuestTaskComplete {entry.Name}");
    }

    /// <summary>
    /// A second behaviour with a Buy of its own, to show that a binding to an object reaches more
    /// than the first match.
    /// </summary>
    public class Other : Behaviour
    {
        public int buys;
        void Buy() => buys++;
    }

    [Fact]
    public void Button_calls_each_binding_by_name_with_its_argument_and_raises_its_click_event()
    {
        var canvas = MakeCanvas();
        var manager = new SceneObject("MM_Manager");
        var shop = manager.AddComponent<Shop>();
        var other = manager.AddComponent<Other>();
        var entry = new SceneObject("quest1 (3)");
        var button = Box(canvas, "button", 0, 0, 100, 100).AddComponent<UIButton>();
        int clicks = 0;
        button.onClick += () => clicks++;
        // The order of these calls is the order expected in the log.
        button.AddBinding(manager, "Buy")                  // every behaviour on the object that has it
              .AddBinding(manager, "SelectLevel", 3f)      // a number, converted to the parameter's type
              .AddBinding(shop, "ShareLink", "play it")    // one component only
              .AddBinding(shop, "QuestTaskComplete", entry)
              .AddBinding(manager, "NoSuchOperation");
        host.Step();

        Click(host, 50, 50);

        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "Buy", "SelectLevel 3", "ShareLink play it", "QuestTaskComplete quest1 (3)" }, shop.log);
        Assert.Equal(1, other.buys);
        // An unknown name ends in a log message, and the click goes through without an exception.
        Assert.True(Log.Contains("no operation 'NoSuchOperation'"));
    }

    [Fact]
    public void A_copy_of_a_button_template_calls_its_own_copy_and_keeps_no_listeners_of_the_template()
    {
        var canvas = MakeCanvas();
        // The binding below names the template itself as its target, so a copy that merely kept
        // the reference would call the template's Shop.
        var template = SceneObject.CreateTemplate("tile");
        template.AddComponent<UIRect>().Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new(100, 100));
        var templateShop = template.AddComponent<Shop>();
        var templateSlider = Box(template, "slider", 0, 200, 100, 20).AddComponent<UISlider>(s => { s.maxValue = 100; s.value = 40; });
        template.AddComponent<UIButton>().AddBinding(template, "Buy");
        int templateHeard = 0;
        // This listener is added in code on the template's slider; the copy must not carry it
        // along.
        templateSlider.onValueChanged.AddListener(_ => templateHeard++);

        var copy = SceneObject.Instantiate(template, default, System.Numerics.Quaternion.Identity, canvas.Transform);
        host.Step();
        Click(host, 50, 50);
        var copySlider = copy.GetComponentInChildren<UISlider>();
        // Had the copy kept the listener or shared state with the template, this write would raise
        // templateHeard or change the template's 40.
        copySlider.value = 70;

        // The click landed on the copy, and its binding was redirected from the template to the
        // copy's own Shop.
        Assert.Equal(new[] { "Buy" }, copy.GetComponent<Shop>().log);
        Assert.Empty(templateShop.log);
        Assert.Equal((0f, 100f), (copySlider.minValue, copySlider.maxValue));
        Assert.Equal(0, templateHeard);
        Assert.Equal(40f, templateSlider.value);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_nothing_and_still_covers_what_is_beneath()
    {
        var canvas = MakeCanvas();
        var shop = new SceneObject("shop").AddComponent<Shop>();
        // Spans 0 to 200 and is built first, so the smaller button lies on top of it and the point
        // (50, 50) is inside both.
        var beneath = Box(canvas, "beneath", 0, 0, 200, 200).AddComponent<UIButton>().AddBinding(shop.SceneObject, "SelectLevel", 1);
        var button = Box(canvas, "button", 0, 0, 100, 100).AddComponent<UIButton>().AddBinding(shop.SceneObject, "Buy");
        int clicks = 0;
        button.onClick += () => clicks++;
        button.interactable = false;
        host.Step();

        Click(host, 50, 50);
        // A click made from code obeys the same switch and reports the refusal by returning false.
        Assert.False(button.Click());
        Assert.Equal(0, clicks);
        // An empty log proves two things: the disabled button did not act, and the click did not
        // fall through to SelectLevel beneath.
        Assert.Empty(shop.log);

        button.interactable = true;
        Click(host, 50, 50);
        Assert.Equal(new[] { "Buy" }, shop.log);
    }

    [Fact]
    public void Slider_writes_are_clamped_and_rounded_and_listeners_hear_each_actual_change_once()
    {
        // The limits are set before the value, because a write is clamped to the limits held at
        // that moment.
        var slider = new SceneObject("ZoomSlider").AddComponent<UISlider>(s =>
        {
            s.minValue = 15;
            s.maxValue = 60;
            s.wholeNumbers = true;
            s.value = 15;
        });
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);

        foreach (var v in new[] { 25.4f, 25.2f, 24.6f, 100f, 70f, -3f, 15f, 30.5f })
            slider.value = v;

        // 25.2 and 24.6 round to the 25 already held; 70 clamps to the 60 already held; 15 after -3 is unchanged.
        Assert.Equal(new[] { 25f, 60f, 15f, 31f }, heard);
        // 30.5 became 31, so a half goes up here; rounding halves to even would have given 30.
        Assert.Equal(31f, slider.value);

        // Stores the value without telling listeners, so the count of heard changes stays at 4.
        slider.SetValueWithoutNotify(40);
        Assert.Equal(40f, slider.value);
        Assert.Equal(4, heard.Count);

        slider.wholeNumbers = false;
        slider.value = 40.25f;
        Assert.Equal(40.25f, slider.value);
        // The position within the range is (40.25 - 15) / (60 - 15), about 0.561, compared to five
        // decimals.
        Assert.Equal((40.25f - 15f) / 45f, slider.normalizedValue, 5);
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_along_its_direction()
    {
        var canvas = MakeCanvas();
        var slider = Box(canvas, "slider", 100, 100, 200, 20).AddComponent<UISlider>(s => { s.maxValue = 10; });
        var vertical = Box(canvas, "vertical", 500, 100, 20, 200).AddComponent<UISlider>(s =>
        {
            s.maxValue = 1;
            s.direction = SliderDirection.BottomToTop;
        });
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);
        host.Step();

        // The slider runs from x = 100 to 300 over values 0 to 10, so x = 150 gives 50 / 200 * 10
        // = 2.5. In the same way 250 gives 7.5 and 120 gives 1, while 900 is held at 10.
        Input.State.SetPointer(new Vector2(150, 110), true);
        host.Step();
        host.Step();                                     // held still: no new value
        Input.State.SetPointer(new Vector2(250, 105), true);
        host.Step();
        Input.State.SetPointer(new Vector2(900, 300), true);   // far past the end, off the slider: still dragging
        host.Step();
        // Letting go at the same point adds no value, and it ends the drag so that the next press
        // starts a new one.
        Input.State.SetPointer(new Vector2(900, 300), false);
        host.Step();
        Input.State.SetPointer(new Vector2(120, 110), true);   // a new press elsewhere after release
        host.Step();
        Input.State.SetPointer(new Vector2(120, 110), false);
        host.Step();

        Assert.Equal(new[] { 2.5f, 7.5f, 10f, 1f }, heard);

        // The bar spans y = 100 to 300 with y growing downwards, so y = 250 is 50 of 200 units
        // above the bottom, or 0.25.
        Click(host, 510, 250);   // a quarter of the way up from the bottom
        Assert.Equal(0.25f, vertical.value, 4);
    }

    [Fact]
    public void Toggle_flips_on_click_tells_its_listeners_and_shows_its_checkmark_only_while_on()
    {
        var canvas = MakeCanvas();
        var o = Box(canvas, "sound", 0, 0, 50, 50);
        var check = Box(o, "check", 0, 0, 50, 50).AddComponent<UIImage>();
        var toggle = o.AddComponent<UIToggle>(t => t.checkmark = check);
        var heard = new List<bool>();
        toggle.onValueChanged.AddListener(heard.Add);
        host.Step();

        // The toggle starts switched on, which is why the first click is expected to turn it off.
        Click(host, 25, 25);
        Assert.False(toggle.isOn);
        Assert.False(check.Enabled);
        Click(host, 25, 25);
        toggle.isOn = true;                 // unchanged: no call
        // The silent write skips the listeners but must still hide the checkmark, so the picture
        // cannot depend on the change event.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.Enabled);

        Assert.Equal(new[] { false, true }, heard);
    }

    /// <summary>
    /// After the method and direction come the screen rectangle and then the sprite part as
    /// fractions. A quarter of the 200 by 40 bar is 50 wide or 10 high. Reversed horizontal keeps
    /// the right end, from x = 150 and u = 0.75; plain vertical keeps the bottom, from y = 30 and v
    /// = 0.75.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, false, 0, 0, 50, 40, 0, 0, 0.25f, 1)]
    [InlineData(FillMethod.Horizontal, true, 150, 0, 50, 40, 0.75f, 0, 0.25f, 1)]
    [InlineData(FillMethod.Vertical, false, 0, 30, 200, 10, 0, 0.75f, 1, 0.25f)]
    [InlineData(FillMethod.Vertical, true, 0, 0, 200, 10, 0, 0, 1, 0.25f)]
    public void Image_fill_cuts_the_rectangle_and_the_sprite_alike(FillMethod method, bool reversed,
        float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var canvas = MakeCanvas();
        var image = Box(canvas, "bar", 0, 0, 200, 40).AddComponent<UIImage>(i =>
        {
            i.fillMethod = method;
            i.fillReversed = reversed;
            i.fillAmount = 0.25f;
        });
        host.Step();

        // Both rectangles must be cut by the same share, or the sprite would be squeezed instead
        // of cropped.
        var (screen, source) = image.FilledPart;
        Assert.Equal(new Rect(x, y, w, h), screen);
        Assert.Equal(new Rect(u, v, uw, vh), source);

        // Amounts above 1 are held at 1 by the setter itself, so this needs no further step.
        image.fillAmount = 7f;
        Assert.Equal(1f, image.fillAmount);
    }
}
