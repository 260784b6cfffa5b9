/*
 * Builds the whole mission HUD in code and hands the pieces to those that update them: the
 * manager's records and a HudReadouts component on the root. Build makes the scope overlay first,
 * then the play groups, then calls BuildScreens for the completed, failed and pause screens, and
 * later siblings lie over earlier ones. The helpers at the end create the objects and take their
 * placement as an action on a UIRect. Y grows downwards in them, so anchor (0, 0) is the top left
 * corner. Parts that start hidden are switched off here and left for other code to show.
 */
using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;
using Skarnvale.Mission;

namespace Skarnvale.Scenes;

/// <summary>
/// The mission HUD's layout: where each read-out, bar, button and screen sits, and how it looks.
/// It fills the mission manager's HUD records; the manager holds the rules.
/// </summary>
public static class MissionHudLayout
{
    static readonly Color Panel = new(0.05f, 0.07f, 0.09f, 0.55f);
    static readonly Color Amber = new(1f, 0.78f, 0.25f);
    static readonly Color Ink = new(0.92f, 0.95f, 0.97f);
    static readonly Color HealthGreen = new(0.35f, 0.86f, 0.4f);
    /// <summary>
    /// Red marks trouble throughout: the low-health bar and warning, the damage edges and the
    /// MISSION FAILED title share it.
    /// </summary>
    static readonly Color HealthRed = new(0.95f, 0.22f, 0.16f);
    static readonly Color ArmorBlue = new(0.3f, 0.65f, 1f);

    /// <summary>Builds the HUD canvas and the outcome screens, and wires them into <paramref name="manager"/>.</summary>
    public static SceneObject Build(GP_manager manager)
    {
        var root = new SceneObject("HUD");
        root.AddComponent<Canvas>(c => c.sortOrder = 10);
        var main = manager.GPMain;
        var zoom = manager.GPZoom;

        // The scope overlay sits under everything else so the read-outs stay legible through it: a round lens as
        // large as the screen's shorter side, black bars to every screen edge (the mask fits them to the screen).
        zoom.Zoomimage = Group(root, "Zoomimage");
        // The lens is a fixed square of 720 units; the black bars are derived from its half, 360,
        // so they follow if it changes.
        const float lens = 720f;
        var lensObj = Image(zoom.Zoomimage, "Lens", At(new(0.5f, 0.5f), Vector2.Zero, new(lens, lens), new(0.5f, 0.5f)), HudTextures.Scope, Color.White);
        var black = new Color(0.015f, 0.02f, 0.025f);
        var mask = zoom.Zoomimage.AddComponent<ScopeMask>();
        mask.lens = lensObj.GetComponent<UIRect>();
        // The anchors span the left half of the screen and the size is relative to that span: the
        // width is half the screen minus 356. On a canvas 1280 wide that is 284, while the lens
        // begins at 280, so the bar overlaps it by 4 and no seam shows.
        mask.left = Image(zoom.Zoomimage, "ScopeLeft", r => { r.anchorMin = new(0, 0); r.anchorMax = new(0.5f, 1); r.pivot = new(0, 0.5f); r.anchoredPosition = Vector2.Zero; r.sizeDelta = new(-lens / 2f + 4f, 0); }, null, black).GetComponent<UIRect>();
        mask.right = Image(zoom.Zoomimage, "ScopeRight", r => { r.anchorMin = new(0.5f, 0); r.anchorMax = new(1, 1); r.pivot = new(1, 0.5f); r.anchoredPosition = Vector2.Zero; r.sizeDelta = new(-lens / 2f + 4f, 0); }, null, black).GetComponent<UIRect>();
        // The same sum on the vertical axis: on a canvas 720 high the bar is 360 - 356 = 4 high,
        // just the overlap, and it grows on taller ones.
        mask.top = Image(zoom.Zoomimage, "ScopeTop", r => { r.anchorMin = new(0, 0); r.anchorMax = new(1, 0.5f); r.pivot = new(0.5f, 0); r.anchoredPosition = Vector2.Zero; r.sizeDelta = new(0, -lens / 2f + 4f); }, null, black).GetComponent<UIRect>();
        mask.bottom = Image(zoom.Zoomimage, "ScopeBottom", r => { r.anchorMin = new(0, 0.5f); r.anchorMax = new(1, 1); r.pivot = new(0.5f, 1); r.anchoredPosition = Vector2.Zero; r.sizeDelta = new(0, -lens / 2f + 4f); }, null, black).GetComponent<UIRect>();
        zoom.Zoomimage.SetActive(false);

        // Stretched groups with no image of their own; they let a whole part of the HUD be
        // switched with one SetActive.
        main.FPSMenu = Group(root, "FPSMenu");
        main.Menu = Group(root, "Menu");
        main.Minimap = Group(root, "Minimap");
        // Top right, under the pause button: the small map with the player's dot in the middle.
        var map = Box(main.Minimap, "MinimapBox", At(new(1, 0), new(-16, 72), new(150, 150), new(1, 0)));
        Image(map, "MinimapPlayer", At(new(0.5f, 0.5f), Vector2.Zero, new(8, 8), new(0.5f, 0.5f)), null, Color.White);
        map.AddComponent<HudMinimap>();

        // Top left: balances.
        var balances = Box(main.Menu, "Balances", TopLeft(16, 14, 260, 62));
        Label(balances, "CashLabel", At(new(0, 0), new(10, 6), new(80, 24)), "CASH", 16, Amber);
        main.TxtCash = Text(balances, "TxtCash", At(new(0, 0), new(100, 4), new(150, 26)), "0", 22, Ink);
        Label(balances, "MedalLabel", At(new(0, 0), new(10, 34), new(80, 24)), "MEDALS", 16, Amber);
        main.TxtMedal = Text(balances, "TxtMedal", At(new(0, 0), new(100, 32), new(150, 26)), "0", 22, Ink);

        // Top centre: kills and clock.
        var mission = Box(main.FPSMenu, "MissionBox", At(new(0.5f, 0), new(0, 14), new(220, 64), new(0.5f, 0)));
        Label(mission, "KillLabel", At(new(0, 0), new(12, 6), new(70, 24)), "KILLS", 16, Amber);
        main.TxtKill = Text(mission, "TxtKill", At(new(0, 0), new(84, 4), new(120, 26)), "0/0", 22, Ink);
        Label(mission, "TimeLabel", At(new(0, 0), new(12, 34), new(70, 24)), "TIME", 16, Amber);
        main.TxtTime = Text(mission, "TxtTime", At(new(0, 0), new(84, 32), new(120, 26)), "0:00", 22, Ink);

        // Top left, under the balances: health bar with its glow and the low-health warning.
        main.powerbar = Box(main.FPSMenu, "powerbar", TopLeft(16, 86, 260, 26));
        // Green and red lie in the same spot, and the red one starts hidden. No field keeps
        // either, so code that needs them has to reach them through powerbar, where they are named
        // bar_simple and bar_glow.
        var simple = Image(main.powerbar, "bar_simple", Inset(4), HudTextures.Bar, HealthGreen);
        var glow = Image(main.powerbar, "bar_glow", Inset(4), HudTextures.Bar, HealthRed);
        simple.GetComponent<UIImage>().fillMethod = FillMethod.Horizontal;
        glow.GetComponent<UIImage>().fillMethod = FillMethod.Horizontal;
        glow.SetActive(false);
        // Sits on the root and not on FPSMenu, so hiding the play HUD does not deactivate the
        // component.
        var readouts = root.AddComponent<HudReadouts>();
        readouts.healthValue = Text(main.powerbar, "TxtHealth", At(new(1, 0.5f), new(-8, 0), new(60, 22), new(1, 0.5f)), "100", 18, Ink);
        readouts.healthValue.alignment = TextAnchor.MiddleRight;
        // The manager's record gets the object, to switch it; the read-outs get the text component
        // of the same object below.
        main.healthanimation = Text(main.FPSMenu, "healthanimation", TopLeft(284, 86, 220, 26), "LOW HEALTH", 18, HealthRed).SceneObject;
        main.healthanimation.SetActive(false);
        readouts.lowHealth = main.healthanimation.GetComponent<UIText>();

        // Armour bar under the health bar, glowing while armour is worn.
        var armourBox = Box(main.FPSMenu, "ArmorBox", TopLeft(16, 116, 260, 14));
        main.ImgArmor = Image(armourBox, "ImgArmor", Inset(3), HudTextures.Bar, ArmorBlue).GetComponent<UIImage>();
        main.ImgArmor.fillAmount = 0f;
        // Larger than the armour box by 4 on each side: 16 - 4 = 12, 116 - 4 = 112, and 260 and 14
        // grow by 8 to 268 and 22. Moving or resizing the box means changing these too.
        main.GlowArmor = Image(main.FPSMenu, "GlowArmor", TopLeft(12, 112, 268, 22), null, ArmorBlue.WithAlpha(0.35f));
        main.GlowArmor.SetActive(false);
        readouts.armourFill = main.ImgArmor;
        readouts.armourValue = Text(main.FPSMenu, "TxtArmorValue", TopLeft(284, 112, 70, 22), "", 16, ArmorBlue);

        // Bottom right: ammunition, grenades and armour.
        var ammo = Box(main.FPSMenu, "AmmoBox", At(new(1, 1), new(-16, -16), new(220, 70), new(1, 1)));
        // The weapon in hand and its fire mode name the counter; the knife, empty hands and a grenade have none.
        readouts.weaponName = Text(ammo, "AmmoLabel", At(new(0, 0), new(12, 6), new(200, 20)), "", 16, Amber);
        main.TxtAmmo = Text(ammo, "TxtAmmo", At(new(0, 0), new(12, 26), new(200, 40)), "0/0", 34, Ink);
        readouts.ammo = main.TxtAmmo;
        main.TxtBulletLeft = Text(ammo, "TxtBulletLeft", At(new(1, 0), new(-10, 6), new(100, 20), new(1, 0)), "", 14, Ink.WithAlpha(0.6f));
        main.TxtBulletLeft.alignment = TextAnchor.UpperRight;

        // No target is given, so Button adds no binding; the press goes through the TouchButton
        // added next, under the control name Throw Grenade.
        zoom.garnade = Button(main.FPSMenu, "garnade", At(new(1, 1), new(-250, -16), new(84, 70), new(1, 1)), "GRENADE", null, null);
        Touch(zoom.garnade, "Throw Grenade");
        // The count sits at the bottom edge of the button because the caption is aligned to its
        // top.
        main.TxtGarnade = Text(zoom.garnade, "TxtGarnade", At(new(0.5f, 1), new(0, -6), new(80, 28), new(0.5f, 1)), "00", 24, Ink);
        main.TxtGarnade.alignment = TextAnchor.LowerCenter;

        var armourButton = Button(main.FPSMenu, "ArmorButton", At(new(1, 1), new(-340, -16), new(84, 70), new(1, 1)), "ARMOUR", manager, nameof(GP_manager.usearmor));
        main.TxtArmor = Text(armourButton, "TxtArmor", At(new(0.5f, 1), new(0, -6), new(80, 28), new(0.5f, 1)), "00", 24, Ink);
        main.TxtArmor.alignment = TextAnchor.LowerCenter;
        // The armour offer: a video for one armour kit (the rewarded extras bind it), shown while none is owned.
        main.ArmorAds = Button(main.FPSMenu, "ArmorAds", At(new(1, 1), new(-430, -16), new(84, 70), new(1, 1)), "ARMOUR\nVIDEO", manager, nameof(GP_manager.usearmor));

        // On-screen controls that the scope hides; usable with the mouse while the cursor is free. They sit in
        // the play HUD group, so the outcome screens take them down with it.
        zoom.MainMenu = Button(main.FPSMenu, "MainMenu", At(new(1, 0), new(-16, 14), new(90, 40), new(1, 0)), "PAUSE", manager, nameof(GP_manager.PauseAndShow));
        // The touch controls sit in their own group, shown only for a touch player (the read-outs decide).
        var touch = Group(main.FPSMenu, "TouchControls");
        readouts.touchControls = touch;
        zoom.Jump = Button(touch, "Jump", At(new(1, 1), new(-16, -100), new(84, 56), new(1, 1)), "JUMP", null, null);
        Touch(zoom.Jump, "Jump");
        zoom.Gun = Button(touch, "Gun", At(new(1, 1), new(-110, -100), new(110, 56), new(1, 1)), "FIRE", null, null);
        Touch(zoom.Gun, "Fire");
        // A picture only: Image turns raycastTarget off, so it takes no pointer input by itself.
        zoom.MoveInput = Image(touch, "MoveInput", At(new(0, 1), new(30, -30), new(150, 150), new(0, 1)), HudTextures.ButtonDisc, Color.White.WithAlpha(0.35f));

        // Scope magnification: a vertical slider on the right edge.
        // It rides on the scope overlay, so it shows exactly while the scope is up.
        var sliderObj = new SceneObject("ZoomSlider");
        // As a child of the inactive overlay the slider starts hidden as well. Passing false keeps
        // its local placement instead of its world position.
        sliderObj.Transform.SetParent(zoom.Zoomimage.Transform, false);
        sliderObj.AddComponent<UIRect>().Place(new(1, 0.5f), new(-24, 0), new(28, 320), new(1, 0.5f));
        zoom.ZoomSlider = sliderObj.AddComponent<UISlider>(s =>
        {
            s.direction = SliderDirection.TopToBottom;
            s.backgroundColor = Panel;
            s.fillColor = Amber.WithAlpha(0.7f);
            s.handleColor = Ink;
        });
        zoom.ZoomSlider.minValue = 5f;
        zoom.ZoomSlider.maxValue = 40f;
        zoom.ZoomSlider.wholeNumbers = true;
        // Set after the range, so 15 already lies within 5 to 40, and without notifying, since
        // nobody has moved the handle.
        zoom.ZoomSlider.SetValueWithoutNotify(15f);

        // Bottom left: the stance.
        var stanceBox = Box(main.FPSMenu, "StanceBox", At(new(0, 1), new(16, -16), new(130, 34), new(0, 1)));
        readouts.stance = Text(stanceBox, "TxtStance", Inset(8), HudReadouts.Standing, 16, Ink);

        // Top centre, under the clock: breath, while the head is under water.
        readouts.breath = Box(main.FPSMenu, "Breath", At(new(0.5f, 0), new(0, 86), new(220, 26), new(0.5f, 0)));
        Label(readouts.breath, "BreathLabel", At(new(0, 0.5f), new(8, 0), new(70, 20), new(0, 0.5f)), "BREATH", 14, Amber);
        // Stretched over the box less room for the label: it starts at 80 and is 220 - 88 = 132
        // wide, ending 8 short of the right edge, and 26 - 10 = 16 high.
        var breathBar = Child(readouts.breath, "BreathBar", r => { r.anchorMin = new(0, 0); r.anchorMax = new(1, 1); r.pivot = new(0, 0.5f); r.anchoredPosition = new(80, 0); r.sizeDelta = new(-88, -10); });
        breathBar.AddComponent<UIImage>(i => { i.sprite = HudTextures.Bar; i.color = ArmorBlue; i.raycastTarget = false; i.fillMethod = FillMethod.Horizontal; });
        readouts.breathFill = breathBar.GetComponent<UIImage>();
        readouts.breath.SetActive(false);

        // Where a hit came from: a red glow along that edge of the screen.
        var hurt = Group(main.FPSMenu, "DamageDirection");
        readouts.damageEdges[0] = EdgeGlow(hurt, "DamageTop", 0, r => { r.anchorMin = new(0.25f, 1); r.anchorMax = new(0.75f, 1); r.pivot = new(0.5f, 1); r.anchoredPosition = Vector2.Zero; r.sizeDelta = new(0, 90); });
        readouts.damageEdges[1] = EdgeGlow(hurt, "DamageRight", 1, r => { r.anchorMin = new(1, 0.2f); r.anchorMax = new(1, 0.8f); r.pivot = new(1, 0.5f); r.anchoredPosition = Vector2.Zero; r.sizeDelta = new(90, 0); });
        readouts.damageEdges[2] = EdgeGlow(hurt, "DamageBottom", 2, r => { r.anchorMin = new(0.25f, 0); r.anchorMax = new(0.75f, 0); r.pivot = new(0.5f, 0); r.anchoredPosition = Vector2.Zero; r.sizeDelta = new(0, 90); });
        readouts.damageEdges[3] = EdgeGlow(hurt, "DamageLeft", 3, r => { r.anchorMin = new(0, 0.2f); r.anchorMax = new(0, 0.8f); r.pivot = new(0, 0.5f); r.anchoredPosition = Vector2.Zero; r.sizeDelta = new(90, 0); });

        // Crosshair, its centre dot, the hit marker over them and the use prompt below: part of the play HUD, so
        // the outcome screens take them down with it.
        main.crossHair1 = Image(main.FPSMenu, "crossHair1", At(new(0.5f, 0.5f), Vector2.Zero, new(44, 44), new(0.5f, 0.5f)), HudTextures.Crosshair, Color.White);
        main.crossCentre = Image(main.FPSMenu, "crossCentre", At(new(0.5f, 0.5f), Vector2.Zero, new(6, 6), new(0.5f, 0.5f)), HudTextures.Dot, Color.White);
        readouts.hitMarker = Image(main.FPSMenu, "HitMarker", At(new(0.5f, 0.5f), Vector2.Zero, new(40, 40), new(0.5f, 0.5f)), HudTextures.HitMarker, Color.White);
        readouts.hitMarker.SetActive(false);
        readouts.prompt = Text(main.FPSMenu, "TxtPrompt", At(new(0.5f, 0.5f), new(0, 64), new(420, 28), new(0.5f, 0.5f)), "", 20, Ink);
        readouts.prompt.alignment = TextAnchor.MiddleCenter;

        // Last, so the screens cover the HUD. They hang on the root, which lets them show while
        // FPSMenu is off.
        BuildScreens(root, manager);
        return root;
    }

    /// <summary>
    /// Each screen is built while active, its parts are stored in the manager's matching record,
    /// and it is then switched off until it is needed.
    /// </summary>
    static void BuildScreens(SceneObject root, GP_manager manager)
    {
        var done = manager.GPGameCompleted;
        done.Gamecompleted = Screen(root, "Gamecompleted", "MISSION COMPLETE", Amber);
        done.TxtCash = Text(done.Gamecompleted, "TxtCash", At(new(0.5f, 0.5f), new(0, -40), new(400, 50), new(0.5f, 0.5f)), "+0", 40, Amber);
        done.TxtCash.alignment = TextAnchor.MiddleCenter;
        done.TxtQuest = QuestCount(done.Gamecompleted, "TxtQuest");
        done.Hint = Hint(done.Gamecompleted);
        Row(done.Gamecompleted, manager, ("HOME", nameof(GP_manager.Home)), ("REPLAY", nameof(GP_manager.Replay)), ("NEXT", nameof(GP_manager.NextMission)));
        // Row names each button after its caption, which is what this search relies on. If NEXT
        // were renamed in the Row call, Find would return null and done.Next would become null
        // without an error here.
        done.Next = done.Gamecompleted.Transform.Find("NEXT")?.SceneObject;
        done.Gamecompleted.SetActive(false);

        var over = manager.GPGameOver;
        over.GameOver = Screen(root, "GameOver", "MISSION FAILED", HealthRed);
        over.Cause = Text(over.GameOver, "Cause", At(new(0.5f, 0.5f), new(0, -88), new(600, 30), new(0.5f, 0.5f)), "", 22, Ink);
        over.Cause.alignment = TextAnchor.MiddleCenter;
        over.Cash = Text(over.GameOver, "Cash", At(new(0.5f, 0.5f), new(0, -40), new(400, 50), new(0.5f, 0.5f)), "+0", 40, Amber);
        over.Cash.alignment = TextAnchor.MiddleCenter;
        over.Quest = QuestCount(over.GameOver, "Quest");
        over.Hint = Hint(over.GameOver);
        Row(over.GameOver, manager, ("HOME", nameof(GP_manager.Home)), ("REPLAY", nameof(GP_manager.Replay)));
        over.GameOver.SetActive(false);

        var pause = manager.GPGamePause;
        pause.Pause = Screen(root, "Pause", "PAUSED", Ink);
        pause.hint = Hint(pause.Pause);
        var panel = Group(pause.Pause, "Panel");
        var withNet = Group(panel, "BOTTOM");
        // RESUME names its operation as a plain string, so the compiler does not catch a rename as
        // it does for those given with nameof.
        Row(withNet, manager, ("HOME", nameof(GP_manager.Home)), ("RESUME", "ResumeAndHide"), ("REPLAY", nameof(GP_manager.Replay)));
        var withoutNet = Group(panel, "BOTTOM_withoutnet");
        // The same three buttons in the same place as BOTTOM, so a change to one row belongs in
        // the other as well.
        Row(withoutNet, manager, ("HOME", nameof(GP_manager.Home)), ("RESUME", "ResumeAndHide"), ("REPLAY", nameof(GP_manager.Replay)));
        pause.Pause.SetActive(false);
    }

    // ---- small layout helpers ----

    static Action<UIRect> Stretched => r => r.Stretch();
    /// <summary>
    /// Fills the parent less px on every side: Inset(4) in the 260 by 26 health box gives a bar of
    /// 252 by 18.
    /// </summary>
    static Action<UIRect> Inset(float px) => r => r.Stretch(px);
    static Action<UIRect> TopLeft(float x, float y, float w, float h) => r => r.Place(new(0, 0), new(x, y), new(w, h), new(0, 0));
    /// <summary>
    /// Without a pivot, the position is that of the element's top left corner. Elements at the
    /// right or bottom pass the anchor again as pivot and step inwards from it: anchor and pivot
    /// (1, 1) at (-16, -16) put the lower right corner 16 in from the parent's.
    /// </summary>
    static Action<UIRect> At(Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null) => r => r.Place(anchor, pos, size, pivot ?? new(0, 0));

    /// <summary>
    /// The parent is set before the rect is placed, as the anchors are fractions of the parent. A
    /// null place leaves the UIRect at its defaults.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name, Action<UIRect> place)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rect = o.AddComponent<UIRect>();
        place?.Invoke(rect);
        return o;
    }

    static SceneObject Group(SceneObject parent, string name) => Child(parent, name, r => r.Stretch());

    /// <summary>
    /// The raycastTarget flag is off so that a panel does not take clicks meant for something
    /// beneath it.
    /// </summary>
    static SceneObject Box(SceneObject parent, string name, Action<UIRect> place)
    {
        var o = Child(parent, name, place);
        o.AddComponent<UIImage>(i => { i.color = Panel; i.raycastTarget = false; });
        return o;
    }

    /// <summary>
    /// Starts both inactive and fully transparent, so showing it takes switching the object on and
    /// raising the alpha.
    /// </summary>
    static UIImage EdgeGlow(SceneObject parent, string name, int edge, Action<UIRect> place)
    {
        var o = Image(parent, name, place, HudTextures.EdgeGlow(edge), HealthRed.WithAlpha(0f));
        o.SetActive(false);
        return o.GetComponent<UIImage>();
    }

    /// <summary>
    /// A null sprite gives a plain rectangle of the colour, as used for the scope's bars and the
    /// minimap dot.
    /// </summary>
    static SceneObject Image(SceneObject parent, string name, Action<UIRect> place, Texture sprite, Color color)
    {
        var o = Child(parent, name, place);
        o.AddComponent<UIImage>(i => { i.sprite = sprite; i.color = color; i.raycastTarget = false; });
        return o;
    }

    static UIText Text(SceneObject parent, string name, Action<UIRect> place, string text, int size, Color color)
    {
        var o = Child(parent, name, place);
        return o.AddComponent<UIText>(t => { t.text = text; t.fontSize = size; t.color = color; t.alignment = TextAnchor.MiddleLeft; });
    }

    /// <summary>
    /// For captions that do not change: the component is dropped, so the caller gets no handle to
    /// alter the text later.
    /// </summary>
    static void Label(SceneObject parent, string name, Action<UIRect> place, string text, int size, Color color) => Text(parent, name, place, text, size, color);

    /// <summary>
    /// The image keeps its default raycastTarget, unlike those of Box and Image, so that the button
    /// can be hit. The operation is bound by name, and just when both target and operation are
    /// given.
    /// </summary>
    static SceneObject Button(SceneObject parent, string name, Action<UIRect> place, string caption, Behaviour target, string operation)
    {
        var o = Child(parent, name, place);
        o.AddComponent<UIImage>(i => { i.color = new Color(0.12f, 0.15f, 0.18f, 0.7f); });
        var b = o.AddComponent<UIButton>();
        if (target != null && operation != null) b.AddBinding(target, operation);
        var t = Text(o, name + "Caption", r => r.Stretch(4), caption, 16, Ink);
        t.alignment = TextAnchor.UpperCenter;
        return o;
    }

    static void Touch(SceneObject button, string control) => button.AddComponent<TouchButton>(t => t.controlName = control);

    /// <summary>
    /// Adds backdrop and title; callers place the rest by offset from the centre: title -130, cause
    /// -88, cash -40, quests 34, hint 60, buttons 130. A new line needs a free band between these.
    /// </summary>
    static SceneObject Screen(SceneObject root, string name, string title, Color titleColor)
    {
        var o = Child(root, name, r => r.Stretch());
        o.AddComponent<UIImage>(i => { i.color = new Color(0.02f, 0.03f, 0.04f, 0.78f); });
        var t = Text(o, "Title", At(new(0.5f, 0.5f), new(0, -130), new(700, 70), new(0.5f, 0.5f)), title, 52, titleColor);
        t.alignment = TextAnchor.MiddleCenter;
        return o;
    }

    /// <summary>The lifetime quest count of an outcome screen, captioned (a bare number there says nothing), right
    /// of the screen's centre so the crosshair does not sit on it.</summary>
    static UIText QuestCount(SceneObject screen, string name)
    {
        // Two texts meet at the centre: the caption's right edge is at -8 and the number's left
        // edge at 8, so the pair stays put however many digits the count has.
        var caption = Text(screen, name + " Caption", At(new(0.5f, 0.5f), new(-8, 34), new(200, 20), new(1f, 0.5f)), "QUESTS", 16, Amber);
        caption.alignment = TextAnchor.MiddleRight;
        var t = Text(screen, name, At(new(0.5f, 0.5f), new(8, 34), new(200, 20), new(0f, 0.5f)), "0", 20, Ink);
        t.alignment = TextAnchor.MiddleLeft;
        return t;
    }

    static UIText Hint(SceneObject screen)
    {
        var t = Text(screen, "Hint", At(new(0.5f, 0.5f), new(0, 60), new(900, 30), new(0.5f, 0.5f)), "", 18, Ink.WithAlpha(0.8f));
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }

    static void Row(SceneObject parent, GP_manager manager, params (string caption, string op)[] buttons)
    {
        float w = 170f, gap = 24f;
        float total = buttons.Length * w + (buttons.Length - 1) * gap;
        for (int i = 0; i < buttons.Length; i++)
        {
            // Centres the row: three buttons take 3 x 170 + 2 x 24 = 558, so their left edges are
            // at -279, -85 and 109 and the last ends at 279. Two take 364 and start at -182 and
            // 12.
            float x = -total / 2f + i * (w + gap);
            var b = Button(parent, buttons[i].caption, At(new(0.5f, 0.5f), new(x, 130), new(w, 56), new(0, 0.5f)), buttons[i].caption, manager, buttons[i].op);
            // Finds the caption that Button has just made, its only text so far, and restyles it
            // from size 16 at the top to 22 in the middle.
            var caption = b.GetComponentInChildren<UIText>();
            caption.alignment = TextAnchor.MiddleCenter;
            caption.fontSize = 22;
            // A caption that ControlOf does not know gives null, the pattern fails and the button
            // gets no ButtonControl, leaving it with its binding alone.
            if (ControlOf(buttons[i].caption) is string control) b.AddComponent<ButtonControl>(c => c.controlName = control);
        }
    }

    /// <summary>The bindable control that presses a screen button of this caption.</summary>
    static string ControlOf(string caption) => caption switch
    {
        "RESUME" => "Resume",
        "REPLAY" => "Replay Mission",
        "NEXT" => "Next Mission",
        "HOME" => "Home",
        _ => null,
    };
}
