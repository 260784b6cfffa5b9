/*
 * Builds the pop-up layer's widgets in code and hands them to an ExtraItemADs component through
 * its fields. Build adds that component first, then makes one canvas for the two offer buttons and
 * another for the windows, notices and sounds. Small helpers stack up to do this: Child makes a
 * placed object, Text and Button build on it, and Window, Line, Notice and Offer build on those.
 * Buttons reach the component by method name. Windows and notices start inactive, so this code
 * only prepares them and leaves showing them to others.
 */
using System.Numerics;
using Skarnvale.Ads;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;

namespace Skarnvale.Scenes;

/// <summary>
/// Where the mission's offers, notices and rating windows sit, and the HUD buttons that open the offers. The
/// pop-up layer itself (<see cref="ExtraItemADs"/>) goes on the mission manager's object, which sends it its notices.
/// </summary>
public static class ExtraItemLayout
{
    static readonly Color Ink = new(0.92f, 0.95f, 0.97f);
    static readonly Color Amber = new(1f, 0.78f, 0.25f);
    /// <summary>
    /// Windows and the cash box use this alpha as it is; Notice lowers it to 0.7.
    /// </summary>
    static readonly Color Box = new(0.05f, 0.07f, 0.09f, 0.92f);
    static readonly Color ButtonColor = new(0.14f, 0.18f, 0.22f, 0.95f);

    /// <summary>
    /// Each call adds a new component and two new canvases, so call it once per manager. A null
    /// armorOffer, or one without a UIButton, leaves the armour offer unwired.
    /// </summary>
    public static ExtraItemADs Build(SceneObject manager, SceneObject armorOffer = null)
    {
        // The run's ad manager, if no earlier scene made it.
        AdsManager.Ensure();
        // Added before any widget because the button bindings below need it as their target; its
        // fields fill up as Build goes on.
        var x = manager.AddComponent<ExtraItemADs>();

        // Under the health bar: the buttons that open the offers.
        var buttons = new SceneObject("ExtraItemButtons");
        buttons.AddComponent<Canvas>(c => c.sortOrder = 9);
        // Anchor and pivot (0, 0) are the top left corner, with y growing downwards. This button
        // spans x 16 to 140, so the next one at 146 leaves a gap of 6.
        Button(buttons, "healthAnimate_in", At(new(0, 0), new(16, 122), new(124, 34), new(0, 0)), "+ HEALTH", x, nameof(ExtraItemADs.healthAnimate_in));
        Button(buttons, "BulletAnimate_in", At(new(0, 0), new(146, 122), new(124, 34), new(0, 0)), "+ AMMO", x, nameof(ExtraItemADs.BulletAnimate_in));
        // The HUD's armour offer plays a video for one armour kit.
        var offer = armorOffer?.GetComponent<UIButton>();
        if (offer != null)
        {
            // Bindings already on the button are dropped first, or a press would run them as well
            // as ArmorAds.
            offer.bindings.Clear();
            offer.AddBinding(x, nameof(ExtraItemADs.ArmorAds));
            x.armorOffer = armorOffer;
        }

        var root = new SceneObject("ExtraItemCanvas");
        root.AddComponent<Canvas>(c => c.sortOrder = 20);

        // Both Offer calls append to these lists, health first, so the same index in either array
        // belongs to the same offer.
        var videos = new List<SceneObject>();
        var withoutNet = new List<SceneObject>();
        x.health = Offer(root, "health", "HEALTH +10", "Patch yourself up for 100 cash, or watch a video.", x,
            nameof(ExtraItemADs.useButon_health), nameof(ExtraItemADs.HealthAdsByVedioAds), nameof(ExtraItemADs.healthAnimate_out), videos, withoutNet);
        x.bullets = Offer(root, "bullets", "AMMUNITION +6", "Six rounds for the gun in hand, for 100 cash or a video.", x,
            nameof(ExtraItemADs.useButon_Bullet), nameof(ExtraItemADs.BulletAdsByVedioAds), nameof(ExtraItemADs.bulletAnimate_out), videos, withoutNet);
        x.videoButtons = videos.ToArray();
        x.videoButtonsWithoutNet = withoutNet.ToArray();

        x.Lackofcash = Window(root, "Lackofcash", "NOT ENOUGH CASH", 200);
        // Both reasons sit on the same spot in the window, so each has its own field and can be
        // shown without the other.
        x.LackoffCash_Health = Line(x.Lackofcash, "LackoffCash_Health", "Health costs 100 cash.");
        x.LackoffCash_Bullet = Line(x.Lackofcash, "LackoffCash_Bullet", "Ammunition costs 100 cash.");
        Button(x.Lackofcash, "lackofcash_out", At(new(0.5f, 1f), new(0, -20), new(160, 44), new(0.5f, 1f)), "OK", x, nameof(ExtraItemADs.lackofcash_out));

        // Centred 165 below the middle and 40 high, it covers 145 to 185; an offer window 260 high
        // ends at 130, which leaves 15 between them. Unlike the windows, it is left active here.
        x.Cash = Child(root, "Cash", At(new(0.5f, 0.5f), new(0, 165), new(220, 40), new(0.5f, 0.5f)));
        x.Cash.AddComponent<UIImage>(i => { i.color = Box; i.raycastTarget = false; });
        // Label and amount fill the same rectangle; left and right alignment keep them apart.
        Text(x.Cash, "CashLabel", r => r.Stretch(6), "CASH", 18, Amber).alignment = TextAnchor.MiddleLeft;
        x.TxtCash = Text(x.Cash, "TxtCash", r => r.Stretch(6), "0", 22, Ink);
        x.TxtCash.alignment = TextAnchor.MiddleRight;
        // Fits between the offer's line, which ends at 100, and its buttons, which start at 146:
        // this text covers 110 to 138.
        x.TxtAmo = Text(x.bullets, "TxtAmo", At(new(0.5f, 0f), new(0, 110), new(400, 28), new(0.5f, 0f)), "", 20, Ink);
        x.TxtAmo.alignment = TextAnchor.MiddleCenter;

        // Notices, in three rows below the top centre: pick-ups, the head shot, warnings.
        PickupRow(x, root);
        // Rows are 40 apart and notices 34 high, leaving 6 between rows. Notices given the same y
        // cover each other if shown together.
        x.HeadShoot = Notice(root, "HeadShoot", "HEAD SHOT!", 236, new Color(1f, 0.35f, 0.25f));
        x.MagazineFull = Notice(root, "MagazineFull", "MAGAZINE FULL", 196, Ink);
        x.FreeGrenade = Notice(root, "FreeGrenade", "FREE GRENADE", 196, Amber);
        x.TextMinesNearby = Notice(root, "TextMinesNearby", "MINES NEARBY", 276, new Color(1f, 0.35f, 0.25f));
        x.TextExtraWarning = Notice(root, "TextExtraWarning", "WATCH OUT: BOMBER!", 276, new Color(1f, 0.35f, 0.25f));
        x.NoAmmunition = Notice(root, "NoAmmunition", "THIS WEAPON TAKES NO AMMUNITION", 196, Ink);

        x.EnjoyingWindow = Window(root, "EnjoyingWindow", "ENJOYING THE GAME?", 200);
        Button(x.EnjoyingWindow, "EnjoyingYes", At(new(0.5f, 1f), new(-90, -20), new(160, 44), new(0.5f, 1f)), "YES", x, nameof(ExtraItemADs.EnjoyingYes));
        Button(x.EnjoyingWindow, "EnjoyingWindwoAnimate_out", At(new(0.5f, 1f), new(90, -20), new(160, 44), new(0.5f, 1f)), "NOT REALLY", x, nameof(ExtraItemADs.EnjoyingWindwoAnimate_out));
        x.RateusWindow = Window(root, "RateusWindow", "RATE SKARNVALE", 200);
        Line(x.RateusWindow, "RateLine", "A rating helps us make more missions.");
        Button(x.RateusWindow, "RateNow", At(new(0.5f, 1f), new(-90, -20), new(160, 44), new(0.5f, 1f)), "RATE", x, nameof(ExtraItemADs.RateNow));
        Button(x.RateusWindow, "RateusAnimate_out", At(new(0.5f, 1f), new(90, -20), new(160, 44), new(0.5f, 1f)), "LATER", x, nameof(ExtraItemADs.RateusAnimate_out));

        var sound = Child(root, "ExtraItemSounds", r => r.Stretch());
        x.AudioSwipe = Sound(sound, "AudioSwipe", SoundBank.Names.UiClick);
        x.counting = Sound(sound, "counting", SoundBank.Names.Counting);
        x.AudioHeadShoot = Sound(sound, "AudioHeadShoot", SoundBank.Names.HeadShot);
        return x;
    }

    /// <summary>
    /// All four share the row at 156, so only one can be read at a time.
    /// </summary>
    static void PickupRow(ExtraItemADs x, SceneObject root)
    {
        x.AmmoEquiped = Notice(root, "AmmoEquiped", "AMMUNITION +6", 156, Ink);
        x.armorEquiped = Notice(root, "armorEquiped", "ARMOUR ON", 156, Ink);
        x.healthEquiped = Notice(root, "healthEquiped", "HEALTH +10", 156, Ink);
        x.healthFull = Notice(root, "healthFull", "HEALTH IS FULL", 156, Ink);
    }

    /// <summary>
    /// Each operation name serves as both the button's object name and the method it calls. The
    /// three buttons are 160 wide at -170, 0 and 170, so 10 separates them.
    /// </summary>
    static SceneObject Offer(SceneObject root, string name, string title, string line, ExtraItemADs x,
        string buyOp, string videoOp, string closeOp, List<SceneObject> videos, List<SceneObject> withoutNet)
    {
        var panel = Window(root, name, title, 260);
        Line(panel, name + "Line", line);
        Button(panel, buyOp, At(new(0.5f, 1f), new(-170, -70), new(160, 44), new(0.5f, 1f)), "100 CASH", x, buyOp);
        videos.Add(Button(panel, videoOp, At(new(0.5f, 1f), new(0, -70), new(160, 44), new(0.5f, 1f)), "WATCH VIDEO", x, videoOp));
        // Takes exactly the video button's place, so one can stand in for the other. With no
        // target or operation, Button adds no binding.
        var off = Button(panel, videoOp + "_withoutnet", At(new(0.5f, 1f), new(0, -70), new(160, 44), new(0.5f, 1f)), "NO CONNECTION", null, null);
        off.GetComponent<UIButton>().interactable = false;
        withoutNet.Add(off);
        Button(panel, closeOp, At(new(0.5f, 1f), new(170, -70), new(160, 44), new(0.5f, 1f)), "CLOSE", x, closeOp);
        return panel;
    }

    /// <summary>
    /// The box catches the pointer, unlike a notice. It is switched off before callers add their
    /// lines and buttons, which then appear along with it.
    /// </summary>
    static SceneObject Window(SceneObject root, string name, string title, float height)
    {
        var o = Child(root, name, At(new(0.5f, 0.5f), Vector2.Zero, new(560, height), new(0.5f, 0.5f)));
        o.AddComponent<UIImage>(i => { i.color = Box; i.raycastTarget = true; });
        Text(o, name + "Title", At(new(0.5f, 0f), new(0, 20), new(520, 40), new(0.5f, 0f)), title, 30, Amber).alignment = TextAnchor.MiddleCenter;
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Starts 10 below the title, which ends at 60. Returns the object, not the text, so a caller
    /// can switch the line on and off.
    /// </summary>
    static SceneObject Line(SceneObject window, string name, string text)
    {
        var t = Text(window, name, At(new(0.5f, 0f), new(0, 70), new(520, 30), new(0.5f, 0f)), text, 20, Ink);
        t.alignment = TextAnchor.MiddleCenter;
        return t.SceneObject;
    }

    /// <summary>
    /// The pivot is at the top, so y is the distance from the canvas top to the notice's upper
    /// edge.
    /// </summary>
    static SceneObject Notice(SceneObject root, string name, string text, float y, Color color)
    {
        var o = Child(root, name, At(new(0.5f, 0f), new(0, y), new(420, 34), new(0.5f, 0f)));
        o.AddComponent<UIImage>(i => { i.color = Box.WithAlpha(0.7f); i.raycastTarget = false; });
        Text(o, name + "Text", r => r.Stretch(2), text, 22, color).alignment = TextAnchor.MiddleCenter;
        o.SetActive(false);
        return o;
    }

    static AudioSource Sound(SceneObject parent, string name, string clip) =>
        SceneObject.Create(name, parent.Transform).AddComponent<AudioSource>(a => { a.clip = SoundBank.Clip(clip); a.group = AudioGroup.Interface; });

    /// <summary>
    /// Returns the placement as a delegate because the UIRect exists only once Child has added it.
    /// With anchor and pivot y at 1, a y of -20 puts the lower edge 20 above the parent's bottom.
    /// </summary>
    static Action<UIRect> At(Vector2 anchor, Vector2 pos, Vector2 size, Vector2 pivot) => r => r.Place(anchor, pos, size, pivot);

    static SceneObject Child(SceneObject parent, string name, Action<UIRect> place)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        place(o.AddComponent<UIRect>());
        return o;
    }

    static UIText Text(SceneObject parent, string name, Action<UIRect> place, string text, int size, Color color) =>
        Child(parent, name, place).AddComponent<UIText>(t => { t.text = text; t.fontSize = size; t.color = color; });

    /// <summary>
    /// Callers pass the operation with nameof, so renaming a method on the component carries over
    /// to its button.
    /// </summary>
    static SceneObject Button(SceneObject parent, string name, Action<UIRect> place, string caption, Behaviour target, string operation)
    {
        var o = Child(parent, name, place);
        o.AddComponent<UIImage>(i => i.color = ButtonColor);
        var b = o.AddComponent<UIButton>();
        if (target != null && operation != null) b.AddBinding(target, operation);
        Text(o, name + "Caption", r => r.Stretch(4), caption, 18, Ink).alignment = TextAnchor.MiddleCenter;
        return o;
    }
}
