/*
 * Builds the main menu as a tree of scene objects under one canvas, and hands over the parts that
 * change later by writing them into the manager's records and the screen controller's fields.
 * Build collects the host's components in a Ctx and calls one builder per screen. A builder makes
 * its frame, fills it through the small piece helpers at the end of the class, and wires its
 * buttons. Those helpers come down to Child, which creates an object, parents it and places it.
 * Clicks go out either as bindings to a named operation or as closures that read the Ctx when
 * pressed.
 */
using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;
using Skarnvale.Menu;
using Skarnvale.Mission;

namespace Skarnvale.Scenes;

/// <summary>
/// The main menu's screens: where every counter, button, tile and dialog sits and how it looks, designed on a
/// 1280 × 720 box that the canvas fits whole into any screen. It fills the menu manager's and the screen
/// controller's records; they hold the rules. Buttons are named after the operation they call or the field
/// that holds them.
/// </summary>
public static class MainMenuLayout
{
    public static readonly Color Backing = new(0.05f, 0.07f, 0.09f, 0.72f);
    public static readonly Color ButtonFace = new(0.13f, 0.16f, 0.2f, 0.92f);
    /// <summary>
    /// Besides headings and bars, this colour stands for cash, as Medal below stands for medals.
    /// Counters and prices follow that pairing, so a new price should take its colour from the
    /// currency it is paid in.
    /// </summary>
    public static readonly Color Amber = new(1f, 0.78f, 0.25f);
    public static readonly Color Ink = new(0.92f, 0.95f, 0.97f);
    public static readonly Color Dim = new(0.6f, 0.66f, 0.72f);
    public static readonly Color Medal = new(0.55f, 0.8f, 1f);
    /// <summary>
    /// The positions and sizes in the builders are in units of this box, and Build gives the same
    /// two numbers to the canvas as its reference resolution. Most positions are literals, so
    /// changing W or H moves only what is computed from them, such as the centred tile rows, and
    /// leaves the rest where it was.
    /// </summary>
    public const float W = 1280f, H = 720f;

    /// <summary>
    /// Carries what the builders share, so that each takes one argument instead of six. Click
    /// handlers capture this object and read its fields when pressed, which lets a button refer to
    /// a screen that is built after it.
    /// </summary>
    sealed class Ctx
    {
        public MM_manager m;
        public MM_Animation a;
        public MenuDialogs d;
        /// <summary>
        /// The click source may be null, in which case Button leaves the sound handler out. The
        /// music source and the sound object are passed on to the settings panel.
        /// </summary>
        public AudioSource click, music;
        public SceneObject sound;
    }

    /// <summary>Builds the canvas with every screen and wires it into the manager and the screen controller on <paramref name="host"/>.</summary>
    public static SceneObject Build(SceneObject host, AudioSource clickSound, AudioSource music, SceneObject sound)
    {
        // The host must already carry the manager, the screen controller and the dialogs
        // component. The builders write into the first two straight away, while the dialogs
        // component is used only when a dialog is opened or closed by a click.
        var m = host.GetComponent<MM_manager>();
        var a = host.GetComponent<MM_Animation>();
        var c = new Ctx { m = m, a = a, d = host.GetComponent<MenuDialogs>(), click = clickSound, music = music, sound = sound };

        var root = new SceneObject("MenuCanvas");
        var canvas = root.AddComponent<Canvas>(k => { k.sortOrder = 10; k.referenceResolution = new Vector2(W, H); });
        root.AddComponent<CanvasFit>();
        a.m_Canvas = canvas;

        // The main screen has to come before the quest screen: it creates the open-quest badge
        // text and stores it in the manager, and QuestScreen copies that reference into the quest
        // component. Built the other way round, the component would hold whatever the manager had
        // there before.
        a.MainMenu = MainScreen(root, c);
        a.LevelSelection = MissionScreen(root, c);
        a.Shop = ShopScreen(root, c);
        a.Store = SuppliesScreen(root, c);
        a.Quest = QuestScreen(root, c);
        a.Score = ScoreScreen(root, c);
        a.Setting = SettingsPanel(root, c);
        a.Exit_window = ExitWindow(root, c);
        return root;
    }

    // ---- the main screen ----

    static SceneObject MainScreen(SceneObject root, Ctx c)
    {
        // No backing here, so the scene behind stays in view. This is also the one screen that
        // slides from the left; the others come and go on the right.
        var p = Screen(root, "MainMenu", fromLeft: true, backing: false);
        var title = Text(p, "Title", TopLeft(60, 36, 700, 96), "SKARNVALE", 84, Amber);
        title.shadowColor = new Color(0f, 0f, 0f, 0.6f);
        title.shadowOffset = new Vector2(3f, 3f);
        Text(p, "Subtitle", TopLeft(64, 128, 700, 30), "FIVE MISSIONS ON THE SKARN RIVER", 20, Ink.WithAlpha(0.85f));

        (c.m.OBMenu.TxtCash, _) = Counter(p, "Cash", TopLeft(880, 40, 170, 54), "CASH", Amber);
        (c.m.OBMenu.TxtMedal, _) = Counter(p, "Medal", TopLeft(1066, 40, 170, 54), "MEDALS", Medal);

        // Each row gives a button's object name, its caption and the step that wires it. Where a
        // screen needs fresh data, the manager's operations are bound ahead of the slide; keep
        // that order when adding one. Because the operations are named with nameof, renaming one
        // stops the build instead of leaving a button that calls nothing.
        var big = new (string name, string caption, Action<UIButton> bind)[]
        {
            ("MenuToLevelSelection", "PLAY", b => b.AddBinding(c.a, nameof(MM_Animation.MenuToLevelSelection))),
            ("MenuToShop", "ARMOURY", b => b.AddBinding(c.m, nameof(MM_manager.MenutoShop)).AddBinding(c.m, nameof(MM_manager.Open_Waapon)).AddBinding(c.a, nameof(MM_Animation.MenuToShop))),
            ("MenuToStore", "SUPPLIES", b => b.AddBinding(c.m, nameof(MM_manager.ResetDoler)).AddBinding(c.a, nameof(MM_Animation.MenuToStore))),
            ("MenuToQuest", "QUESTS", b => b.AddBinding(c.m, nameof(MM_manager.ResetDoler)).AddBinding(c.m, nameof(MM_manager.OpenQuests)).AddBinding(c.a, nameof(MM_Animation.MenuToQuest))),
            ("MenuToScore", "STATISTICS", b => b.AddBinding(c.m, nameof(MM_manager.MenuToScore)).AddBinding(c.a, nameof(MM_Animation.MenuToScore))),
            ("MenuToSetting", "SETTINGS", b => b.AddBinding(c.a, nameof(MM_Animation.MenuToSetting))),
        };
        // The screens with a full backing put the barrel out while they are up; the back key lights it again.
        var putsOutFire = new[] { "MenuToStore", "MenuToQuest", "MenuToScore", "MenuToSetting" };
        for (int i = 0; i < big.Length; i++)
        {
            // Rows are 76 apart for buttons 62 high, a gap of 14. The sixth starts at 196 + 5 × 76
            // = 576 and ends at 638, just above the line of small buttons at 640, so a seventh row
            // needs a smaller step.
            var b = Button(p, big[i].name, TopLeft(60, 196 + i * 76, 340, 62), big[i].caption, c, 28);
            big[i].bind(b);
            // Fire is looked up at the press, not now, so it may be set after the menu is built,
            // and a menu without one skips the step. PLAY and ARMOURY leave the fire as it is; the
            // armoury's own SUPPLIES button puts it out when the player goes on from there.
            if (putsOutFire.Contains(big[i].name)) b.onClick += () => c.a.Fire?.SetActive(false);
            if (i == 0) b.GetComponent<UIImage>().color = new Color(0.55f, 0.38f, 0.08f, 0.95f);
        }
        // The open-quest badge on the quest button.
        var quests = p.Transform.Find("MenuToQuest").SceneObject;
        // The badge is a child of the QUESTS button, which is found by the object name in the
        // table above, so the two names must change together. Anchor and pivot both sit at the
        // middle of the right edge, so the badge ends 14 units inside it.
        var badge = Child(quests, "QuestBadge", At(new(1, 0.5f), new(-14, 0), new(54, 36), new(1, 0.5f)));
        // The badge lies over the button, so it must not take the pointer, or a press on it would
        // miss the button beneath.
        badge.AddComponent<UIImage>(i => { i.sprite = MenuTextures.Face; i.color = new Color(0.85f, 0.2f, 0.15f); i.raycastTarget = false; });
        c.m.TextTotalQuest = Text(badge, "TextTotalQuest", r => r.Stretch(), "00", 20, Ink);
        c.m.TextTotalQuest.alignment = TextAnchor.MiddleCenter;

        // EXIT opens its window through a closure because Exit_window is still unset at this
        // point: Build creates that window last. Reading the field at the press finds it.
        var small = new (string name, string caption, Action<UIButton> bind)[]
        {
            ("ShareLink", "SHARE", b => b.AddBinding(c.m, nameof(MM_manager.ShareLink), "Holding the Skarn river, five missions deep. Join me in Skarnvale.")),
            ("Rate", "RATE", b => b.AddBinding(c.m, nameof(MM_manager.openurl), MainMenuScene.RateUrl)),
            ("MoreGames", "MORE GAMES", b => b.AddBinding(c.m, nameof(MM_manager.openurl), MainMenuScene.MoreGamesUrl)),
            ("Exit", "EXIT", b => b.onClick += () => c.d.Open(c.a.Exit_window)),
        };
        // The row is laid from right to left, so it ends at 1236 whatever the widths are. Captions
        // longer than six letters get 170 units, the others 120, with 12 between: EXIT starts at
        // 1116, MORE GAMES at 934, RATE at 802 and SHARE at 670.
        float sx = W - 44f;
        for (int i = small.Length - 1; i >= 0; i--)
        {
            float w = small[i].caption.Length > 6 ? 170f : 120f;
            sx -= w;
            var b = Button(p, small[i].name, TopLeft(sx, 640, w, 44), small[i].caption, c, 18);
            small[i].bind(b);
            sx -= 12f;
        }
        // Ends at the same right margin as the small buttons and sits just above them. It starts
        // empty and hidden, and the manager keeps the text so that it can show a message there.
        var notice = Text(p, "ShareNotice", TopLeft(W - 44 - 420, 596, 420, 32), "", 20, Amber);
        notice.alignment = TextAnchor.MiddleRight;
        notice.SceneObject.SetActive(false);
        c.m.shareNotice = notice;
        return p;
    }

    // ---- mission tiles ----

    static SceneObject MissionScreen(SceneObject root, Ctx c)
    {
        var p = Screen(root, "LevelSelection", fromLeft: false, backing: true);
        Header(p, "SELECT MISSION", "LevelSelectionToMenu", c, nameof(MM_Animation.LevelSelectionToMenu));
        var l = c.m.OBLevelselection;
        // Four pictures, for zero to three stars, so the number of stars earned is the index.
        l.Star = Enumerable.Range(0, 4).Select(MenuTextures.Stars).ToArray();
        int n = MissionTable.Rows.Count;
        l.LevelSelectionO = new SceneObject[n];
        const float tw = 224f, gap = 14f;
        // Centres the row of tiles. Five missions take 5 × 224 + 4 × 14 = 1176 units, so the first
        // tile starts at 52 and the last ends at 1228. Six would take 1414, wider than the box, so
        // a longer mission table needs narrower tiles or a second row.
        float x0 = (W - (n * tw + (n - 1) * gap)) / 2f;
        for (int i = 0; i < n; i++)
        {
            var row = MissionTable.Rows[i];
            var tile = Child(p, "LevelSelectionO " + i, TopLeft(x0 + i * (tw + gap), 150, tw, 440));
            tile.AddComponent<UIImage>(k => { k.sprite = MenuTextures.Face; k.color = ButtonFace; });
            Text(tile, "Number", TopLeft(14, 12, tw - 28, 24), "MISSION " + row.Number, 18, Amber);
            // The name and task start empty. Only the tile itself goes into the record, so code
            // that fills its parts has to reach them through the tile; treat the child names here
            // as fixed.
            var name = Text(tile, "LevelName", TopLeft(14, 38, tw - 28, 56), "", 22, Ink);
            name.wrap = true;
            name.alignment = TextAnchor.UpperLeft;
            Text(tile, "Place", TopLeft(14, 96, tw - 28, 40), row.Location, 15, Dim).wrap = true;
            var task = Text(tile, "TargetTask", TopLeft(14, 142, tw - 28, 130), "", 17, Ink.WithAlpha(0.9f));
            task.wrap = true;
            task.alignment = TextAnchor.UpperLeft;
            Image(tile, "Stars", At(new(0.5f, 0), new(0, 282), new(120, 40), new(0.5f, 0)), MenuTextures.Stars(0), Color.White);
            var bar = Child(tile, "Slider", TopLeft(14, 336, tw - 28, 14)).AddComponent<UISlider>(s =>
            {
                // A progress bar made from a slider: it cannot be dragged, has no handle, and is
                // left out of keyboard navigation so that the focus does not stop on it. It runs
                // from 0 to 1, unlike the bars made by Bar, which run from 0 to 100.
                s.interactable = false; s.minValue = 0f; s.maxValue = 1f; s.handleSize = 0f;
                s.backgroundColor = new Color(0.1f, 0.1f, 0.1f, 0.9f); s.fillColor = Amber; s.navigation = NavigationMode.None;
            });
            _ = bar;
            var play = Button(tile, "Play", TopLeft(14, 364, tw - 28, 60), "PLAY", c, 26);
            // The handler needs the mission's own number, held in a variable of this pass. A for
            // loop has a single i, so a handler that captured i would see its final value, n, on
            // every tile.
            int mission = row.Number;
            play.onClick += () => c.m.StartMission(mission);
            // The lock covers the whole tile, so a locked mission's play button cannot be reached.
            var lockObj = Child(tile, "Lock", r => r.Stretch());
            // The pointer setting is left at its default here, unlike on the padlock and other
            // decorations, because this image is what keeps presses from the PLAY button under it.
            lockObj.AddComponent<UIImage>(k => { k.color = new Color(0.02f, 0.03f, 0.04f, 0.9f); });
            Image(lockObj, "Padlock", At(new(0.5f, 0), new(0, 300), new(64, 64), new(0.5f, 0)), MenuTextures.Padlock, Color.White);
            var lockText = Text(lockObj, "LockText", At(new(0.5f, 0), new(0, 372), new(tw - 20, 30), new(0.5f, 0)), "LOCKED", 20, Ink);
            lockText.alignment = TextAnchor.MiddleCenter;
            l.LevelSelectionO[i] = tile;
        }
        // The mission texts for the tiles, read from the one mission table.
        var info = p.AddComponent<AllMissionInfo>();
        // These arrays run parallel to the tiles: entry i of each comes from the same table row as
        // tile i. Filtering or sorting one of them alone would put a mission's text on another
        // mission's tile.
        info.MissionName = MissionTable.Rows.Select(r => Spaced(r.MissionName)).ToArray();
        info.MissionTask = MissionTable.Rows.Select(r => r.MissionTask).ToArray();
        info.MissionDate = MissionTable.Rows.Select(r => r.Date).ToArray();
        info.MissionLocation = MissionTable.Rows.Select(r => r.Location).ToArray();
        info.TotalKillInMission = MissionTable.Rows.Select(r => r.Enemies).ToArray();
        l.info = info;
        return p;
    }

    /// <summary>"SuicideFactory" as "SUICIDE FACTORY".</summary>
    static string Spaced(string name)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            // A space goes in only where a capital follows something that is not a capital. A run
            // of capitals therefore stays together, "ABTest" giving "ABTEST", while "Area2East"
            // gives "AREA2 EAST". A name that already has a space before a capital gets a second
            // one, and an empty name stays empty.
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(char.ToUpperInvariant(name[i]));
        }
        return sb.ToString();
    }

    // ---- the weapon store ----

    static SceneObject ShopScreen(SceneObject root, Ctx c)
    {
        var p = Screen(root, "Shop", fromLeft: false, backing: false);
        var w = c.m.OBWeapon;
        w.LoadCatalogue();
        // SlotButton starts the primary and secondary buttons on the same unselected picture, so
        // the record and the buttons agree from the start.
        w.Select_Pr_Sec = MenuTextures.Selected;
        w.UnSelect_Pr_Sec = MenuTextures.Unselected;

        // Backing only at the sides: the middle shows the gun on its stand.
        Image(p, "ListBacking", TopLeft(24, 24, 340, 672), MenuTextures.Face, Backing);
        Image(p, "InfoBacking", TopLeft(916, 100, 340, 596), MenuTextures.Face, Backing);
        // Not made by Header, because leaving the armoury also calls the manager, and there is no
        // fire to light again: coming here from the main screen does not put it out.
        var back = Button(p, "ShopToMenu", TopLeft(40, 36, 130, 46), "BACK", c, 20);
        back.AddBinding(c.m, nameof(MM_manager.ShoptoMenu)).AddBinding(c.a, nameof(MM_Animation.ShopToMenu));
        var toStore = Button(p, "ShopToStore", TopLeft(182, 36, 166, 46), "SUPPLIES", c, 20);
        toStore.AddBinding(c.m, nameof(MM_manager.ShoptoStores)).AddBinding(c.m, nameof(MM_manager.ResetDoler)).AddBinding(c.a, nameof(MM_Animation.ShopToStore));
        // Supplies has a full backing, so the fire goes out on this way in too. The back button
        // there lights it again.
        toStore.onClick += () => c.a.Fire?.SetActive(false);

        // Balances along the top right.
        (w.TxtTotalDaller, c.a.ShopCash) = Counter(p, "ShopCash", TopLeft(560, 30, 160, 54), "CASH", Amber, pulse: true);
        (w.TxtTotalMedal, c.a.ShopMedal) = Counter(p, "ShopMedal", TopLeft(730, 30, 160, 54), "MEDALS", Medal, pulse: true);
        (w.TxtTotalGarnade, _) = Counter(p, "Grenades", TopLeft(916, 30, 165, 54), "GRENADES", Ink);
        (w.TxtTotalArmor, _) = Counter(p, "Armour", TopLeft(1091, 30, 165, 54), "ARMOUR", Ink);

        // The gun list.
        int n = StoreCatalogue.Count;
        // One index ties the list together: tile i shows gun i of the catalogue, passes i to
        // SelectGun and is stored as entry i here.
        w.GunPanel = new SceneObject[n];
        for (int i = 0; i < n; i++)
        {
            var tile = Button(p, "GunPanel " + i, TopLeft(40, 100 + i * 62, 308, 56), "", c, 18);
            tile.AddBinding(c.m, nameof(MM_manager.SelectGun), i);
            var o = tile.SceneObject;
            var sel = Child(o, "selected", r => r.Stretch(-2));
            // The highlight and the other decorations on the tile let the pointer through, so a
            // press anywhere on the tile selects the gun.
            sel.AddComponent<UIImage>(k => { k.sprite = MenuTextures.Face; k.color = Amber.WithAlpha(0.35f); k.raycastTarget = false; });
            sel.SetActive(false);
            Text(o, "Name", TopLeft(14, 0, 150, 56), StoreCatalogue.Guns[i].Name.ToUpperInvariant(), 22, Ink);
            Badge(o, "primary", TopLeft(160, 17, 26, 22), "P", Amber);
            Badge(o, "secondary", TopLeft(190, 17, 26, 22), "S", Medal);
            var price = Child(o, "price", TopLeft(218, 10, 82, 36));
            price.AddComponent<UIImage>(k => { k.sprite = MenuTextures.Face; k.color = new Color(0f, 0f, 0f, 0.45f); k.raycastTarget = false; });
            // The colour tells the currency, since the label holds just a number: amber for guns
            // sold for cash, blue for those sold for medals.
            var pt = Text(price, "Text", r => r.Stretch(2), "0", 18, StoreCatalogue.Guns[i].PaidInCash ? Amber : Medal);
            pt.alignment = TextAnchor.MiddleCenter;
            // The padlock spans 186 to 214 and the secondary badge 190 to 216, so they would
            // overlap if both were shown. The badges start hidden and the padlock starts visible.
            Image(o, "lock", TopLeft(186, 14, 28, 28), MenuTextures.Padlock, Color.White);
            w.GunPanel[i] = o;
        }
        // The item buttons follow the list, 14 units under the last gun. With eight guns they
        // start at 604 and end at 660, inside the backing that ends at 696. With nine they would
        // end at 722, past the bottom of the box.
        var gren = Button(p, "grenade", TopLeft(40, 100 + n * 62 + 8, 150, 56), "GRENADE", c, 20);
        gren.AddBinding(c.m, nameof(MM_manager.openOtherItem), "grenade");
        var arm = Button(p, "armor", TopLeft(198, 100 + n * 62 + 8, 150, 56), "ARMOUR", c, 20);
        arm.AddBinding(c.m, nameof(MM_manager.openOtherItem), "armor");

        // The name over the stand.
        w.TxtGunName = Text(p, "TxtGunName", At(new(0, 0), new(380, 104), new(520, 50)), "", 40, Ink);
        w.TxtGunName.alignment = TextAnchor.MiddleCenter;
        w.TxtGunName.shadowColor = new Color(0f, 0f, 0f, 0.7f);

        // The stats: the fully upgraded bar dim behind the current one.
        w.CSliders = Child(p, "CSliders", TopLeft(936, 116, 300, 210));
        Text(w.CSliders, "StatsTitle", TopLeft(0, 0, 300, 26), "STATS", 18, Amber);
        (w.slRange, w.slUpgRange) = StatRow(w.CSliders, "Range", 34);
        (w.slDamage, w.slUpgDamage) = StatRow(w.CSliders, "Damage", 96);
        (w.slAccuracy, w.slUpgAccuracy) = StatRow(w.CSliders, "Accuracy", 158);
        // Both item pictures fill the rectangle of the gun stats, so at most one of the three
        // should be active at a time. The stats start visible and the pictures hidden.
        w.CGarnade = ItemPicture(p, "CGarnade", "FRAG GRENADE", "Thrown with G. A higher level throws a bigger blast.");
        w.CArmor = ItemPicture(p, "CArmor", "ARMOUR KIT", "Worn with U: no damage while it lasts. 15 s at level 1, 5 s more a level.");

        // Upgrade level: five indicators, one shown.
        w.CUpdrage = new SceneObject[StoreCatalogue.MaxLevel + 1];
        // Indicator k stands for level k, with zero included, which is why there is one more than
        // the highest level. It lights the first k pips: at level 2, pips 0 and 1 are amber and
        // the rest grey. Four pips end at 120 + 3 × 44 + 36 = 288 of the 300 units; a fifth would
        // stick out.
        for (int k = 0; k <= StoreCatalogue.MaxLevel; k++)
        {
            var ind = Child(p, "CUpdrage " + k, TopLeft(936, 340, 300, 40));
            Text(ind, "Label", TopLeft(0, 0, 110, 40), "LEVEL " + k, 20, Ink);
            for (int j = 0; j < StoreCatalogue.MaxLevel; j++)
                Image(ind, "Pip " + j, TopLeft(120 + j * 44, 10, 36, 20), MenuTextures.Face, j < k ? Amber : new Color(0.2f, 0.24f, 0.28f));
            // The indicators lie on top of one another, so they all start hidden and the one for
            // the current level is to be switched on.
            ind.SetActive(false);
            w.CUpdrage[k] = ind;
        }
        var priceRow = Child(p, "UpgradePriceRow", TopLeft(936, 390, 300, 30));
        Text(priceRow, "Label", TopLeft(0, 0, 170, 30), "NEXT UPGRADE", 16, Dim);
        w.CTxtupgradePrice = Text(priceRow, "CTxtupgradePrice", TopLeft(170, 0, 130, 30), "0", 20, Amber);
        w.CTxtupgradePrice.alignment = TextAnchor.MiddleRight;

        // Gun controls.
        w.BtnGuns = Child(p, "BtnGuns", TopLeft(936, 440, 300, 240));
        // Buy and upgrade share one rectangle, as a gun is either still for sale or already owned.
        // Whoever shows one must hide the other.
        w.Buy = Button(w.BtnGuns, "Buy", TopLeft(0, 0, 300, 70), "BUY", c, 26).SceneObject;
        w.Buy.GetComponent<UIButton>().AddBinding(c.m, nameof(MM_manager.Buy_Gun));
        // The two currency labels share one spot on the right of the button, so only the one that
        // matches the gun's price should be active.
        w.CDoller = Text(w.Buy, "CDoller", At(new(1, 0.5f), new(-14, 0), new(80, 30), new(1, 0.5f)), "CASH", 16, Amber).SceneObject;
        w.CMedal = Text(w.Buy, "CMedal", At(new(1, 0.5f), new(-14, 0), new(80, 30), new(1, 0.5f)), "MEDALS", 16, Medal).SceneObject;
        w.txtCDollerBuy = Text(w.Buy, "txtCDollerBuy", At(new(0, 0.5f), new(14, 0), new(80, 30), new(0, 0.5f)), "0", 24, Ink);
        // The medal label of the purchase; the store writes it but shows the badge instead.
        w.TxtCMedalUpgrade = Text(w.BtnGuns, "TxtCMedalUpgrade", TopLeft(0, 150, 100, 24), "50", 16, Medal);
        w.TxtCMedalUpgrade.SceneObject.SetActive(false);
        w.upgrade = Button(w.BtnGuns, "upgrade", TopLeft(0, 0, 300, 70), "UPGRADE", c, 26).SceneObject;
        w.upgrade.GetComponent<UIButton>().AddBinding(c.m, nameof(MM_manager.WeaponUpgrade), 1);
        w.primary = SlotButton(w.BtnGuns, "primary", TopLeft(0, 86, 146, 56), "PRIMARY", c, nameof(MM_manager.Primary));
        w.secondary = SlotButton(w.BtnGuns, "secondary", TopLeft(154, 86, 146, 56), "SECONDARY", c, nameof(MM_manager.Secondary));

        // Item controls.
        w.BtnOtherItem = Child(p, "BtnOtherItem", TopLeft(936, 440, 300, 240));
        var buyItem = Button(w.BtnOtherItem, "Buy_OtherItem", TopLeft(0, 0, 300, 70), "BUY ONE", c, 26);
        buyItem.AddBinding(c.m, nameof(MM_manager.Buy_OtherItem));
        // Amber because single items are bought for cash; the upgrade price below is blue because
        // it is paid in medals. Both labels are named "price", so a lookup has to start from the
        // right button.
        Text(buyItem.SceneObject, "price", At(new(1, 0.5f), new(-14, 0), new(80, 30), new(1, 0.5f)), "0", 22, Amber).alignment = TextAnchor.MiddleRight;
        var upItem = Button(w.BtnOtherItem, "ItemUpgrade", TopLeft(0, 86, 300, 70), "UPGRADE", c, 26);
        upItem.AddBinding(c.m, nameof(MM_manager.ItemUpgrade));
        Text(upItem.SceneObject, "price", At(new(1, 0.5f), new(-14, 0), new(80, 30), new(1, 0.5f)), "0", 22, Medal).alignment = TextAnchor.MiddleRight;
        w.ItemUpgrade = upItem.SceneObject;
        // The item controls occupy the same place as the gun controls. They start hidden, which
        // makes guns the state in which the screen first appears.
        w.BtnOtherItem.SetActive(false);

        // Dialogs.
        w.LOfMondy = Dialog(p, "LOfMondy", "NOT ENOUGH", c, yes: null, yesCaption: null, noCaption: "OK");
        // "Panel" is the name Dialog gives to the box inside the veil. The texts belong there and
        // not on the dialog object, whose rectangle is the veil of 4000 by 4000.
        var lp = w.LOfMondy.Transform.Find("Panel").SceneObject;
        // Eight texts in the same place, each hidden until it is picked by name. Every kind has a
        // twin ending in "_withoutnet" that leaves out the offer of a video, so a new kind needs
        // both.
        foreach (var (kind, text) in new[]
        {
            ("Cash", "Not enough cash. Watch a video for 30 cash, or win a mission."),
            ("Medal", "Not enough medals. Watch a video for 3 medals, or finish quests."),
            ("Grenade", "Not enough cash for a grenade. Watch a video for a free one."),
            ("Armor", "Not enough cash for armour. Watch a video for a free kit."),
            ("Cash_withoutnet", "Not enough cash. Win missions to earn more."),
            ("Medal_withoutnet", "Not enough medals. Finish quests to earn more."),
            ("Grenade_withoutnet", "Not enough cash for a grenade. Win missions to earn more."),
            ("Armor_withoutnet", "Not enough cash for armour. Win missions to earn more."),
        })
            Message(lp, kind, text).SetActive(false);

        w.SWantoBuyGun = Dialog(p, "SWantoBuyGun", "BUY THIS GUN?", c, nameof(MM_manager.YesBuyGun), "BUY", "NO");
        // Fits between the message, which ends at 142, and the buttons, which start at 300 − 82 =
        // 218.
        var ads = Button(w.SWantoBuyGun.Transform.Find("Panel").SceneObject, "ADS", TopLeft(30, 150, 460, 48), "WATCH A VIDEO INSTEAD", c, 18);
        Image(ads.SceneObject, "icon", At(new(0, 0.5f), new(10, 0), new(28, 28), new(0, 0.5f)), HudTextures.ButtonDisc, Color.White);
        Message(w.SWantoBuyGun.Transform.Find("Panel").SceneObject, "Text", "Bought once, the gun is yours for good: put it in either slot.");

        // Needs the tall panel: the third bar below ends at 192 + 24 + 18 = 234, and the buttons
        // start at 340 − 82 = 258. On the normal panel they would start at 218 and cover that bar.
        w.SWantoUpgradeGun = Dialog(p, "SWantoUpgradeGun", "UPGRADE THIS GUN?", c, nameof(MM_manager.YesUpdrage), "UPGRADE", "NO", yesArgument: 1, tall: true);
        var up = w.SWantoUpgradeGun.Transform.Find("Panel").SceneObject;
        (w.slBRange, w.slBPlusRange, w.slBUpgRange) = UpgradeRow(up, "Range", 80);
        (w.slBDamage, w.slBPlusDamage, w.slBUpgDamage) = UpgradeRow(up, "Damage", 136);
        (w.slBAccuracy, w.slBPlusAccuracy, w.slBUpgAccuracy) = UpgradeRow(up, "Accuracy", 192);

        w.SWantoBuyOtherItem = Dialog(p, "SWantoBuyOtherItem", "BUY ONE?", c, nameof(MM_manager.YesBuyOtherItem), "BUY", "NO");
        var bp = w.SWantoBuyOtherItem.Transform.Find("Panel").SceneObject;
        // The item's name, with or without "_withoutnet", picks the text, by the same naming as in
        // the dialog for too little money. All four share one place and start hidden.
        Message(bp, "Grenade", "One more grenade for your next missions. Or watch a video for a free one.").SetActive(false);
        Message(bp, "Armor", "One more armour kit for your next missions. Or watch a video for a free one.").SetActive(false);
        Message(bp, "Grenade_withoutnet", "One more grenade for your next missions.").SetActive(false);
        Message(bp, "Armor_withoutnet", "One more armour kit for your next missions.").SetActive(false);

        w.SWantoUpgradeItem = Dialog(p, "SWantoUpgradeItem", "UPGRADE FOR MEDALS?", c, nameof(MM_manager.YesUpgradeItem), "UPGRADE", "NO");
        var ip = w.SWantoUpgradeItem.Transform.Find("Panel").SceneObject;
        Button(ip, "ADS", TopLeft(30, 150, 460, 48), "WATCH A VIDEO INSTEAD", c, 18).SceneObject.SetActive(false);
        var noNet = Message(ip, "ADS_withoutnet", "Videos need a connection.");
        // Message puts its text at the top of the panel; this moves it down to where the video
        // button sits. The two are alternatives for one spot, and both start hidden.
        noNet.GetComponent<UIRect>().anchoredPosition = new Vector2(30, 150);
        noNet.SetActive(false);
        return p;
    }

    /// <summary>
    /// Makes two bars in the same rectangle. The full one comes first so that it lies behind, and
    /// it alone has a background; the current one has a clear background, so the full bar shows
    /// beyond its end.
    /// </summary>
    static (UISlider now, UISlider full) StatRow(SceneObject parent, string name, float y)
    {
        Text(parent, name + "Label", TopLeft(0, y, 300, 22), name.ToUpperInvariant(), 16, Dim);
        var full = Bar(parent, "slUpg" + name, TopLeft(0, y + 26, 300, 18), Ink.WithAlpha(0.25f), new Color(0.1f, 0.12f, 0.14f, 0.9f));
        var now = Bar(parent, "sl" + name, TopLeft(0, y + 26, 300, 18), Amber, Color.Clear);
        return (now, full);
    }

    /// <summary>
    /// Stacks three bars in one rectangle, longest at the back. With values 40, 50 and 80, amber
    /// runs to 40, green shows from 40 to 50 as the gain of the next level, and the faint bar shows
    /// from there to 80. This works because the two upper bars have clear backgrounds.
    /// </summary>
    static (UISlider now, UISlider plus, UISlider full) UpgradeRow(SceneObject parent, string name, float y)
    {
        Text(parent, name + "Label", TopLeft(30, y, 460, 20), name.ToUpperInvariant(), 15, Dim);
        var full = Bar(parent, "slBUpg" + name, TopLeft(30, y + 24, 460, 18), Ink.WithAlpha(0.22f), new Color(0.1f, 0.12f, 0.14f, 0.9f));
        var plus = Bar(parent, "slBPlus" + name, TopLeft(30, y + 24, 460, 18), new Color(0.45f, 0.9f, 0.5f), Color.Clear);
        var now = Bar(parent, "slB" + name, TopLeft(30, y + 24, 460, 18), Amber, Color.Clear);
        return (now, plus, full);
    }

    /// <summary>
    /// A display bar from 0 to 100 that takes no input or focus. Being not interactable, it would
    /// be drawn with the disabled tint; white leaves the given colours as they are.
    /// </summary>
    static UISlider Bar(SceneObject parent, string name, Action<UIRect> place, Color fill, Color background) =>
        Child(parent, name, place).AddComponent<UISlider>(s =>
        {
            s.interactable = false; s.minValue = 0f; s.maxValue = 100f; s.handleSize = 0f; s.navigation = NavigationMode.None;
            s.fillColor = fill; s.backgroundColor = background; s.disabledTint = Color.White;
        });

    static SceneObject ItemPicture(SceneObject p, string name, string title, string text)
    {
        var o = Child(p, name, TopLeft(936, 116, 300, 210));
        Text(o, "Title", TopLeft(0, 0, 300, 30), title, 22, Amber);
        var t = Text(o, "About", TopLeft(0, 40, 300, 160), text, 18, Ink);
        t.wrap = true;
        t.alignment = TextAnchor.UpperLeft;
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Reuses Button, then replaces its face with the unselected picture. The caption is found by
    /// the name Button gives it, its margin is cleared, and it is made 44 narrower and moved 20 to
    /// the right, leaving the left of the picture free: a button 146 wide keeps 102 for its text.
    /// </summary>
    static SceneObject SlotButton(SceneObject parent, string name, Action<UIRect> place, string caption, Ctx c, string op)
    {
        var b = Button(parent, name, place, caption, c, 18);
        b.AddBinding(c.m, op);
        var image = b.GetComponent<UIImage>();
        image.sprite = MenuTextures.Unselected;
        image.color = Color.White;
        var t = b.SceneObject.Transform.Find(name + "Caption").SceneObject.GetComponent<UIText>();
        t.GetComponent<UIRect>().Stretch(0);
        t.GetComponent<UIRect>().sizeDelta = new Vector2(-44, 0);
        t.GetComponent<UIRect>().anchoredPosition = new Vector2(20, 0);
        t.outlineColor = new Color(0f, 0f, 0f, 0.7f);
        return b.SceneObject;
    }

    /// <summary>
    /// Returns nothing, so the badge can be reached afterwards only by its name under the parent.
    /// It starts hidden.
    /// </summary>
    static void Badge(SceneObject parent, string name, Action<UIRect> place, string letter, Color color)
    {
        var o = Child(parent, name, place);
        o.AddComponent<UIImage>(k => { k.sprite = MenuTextures.Face; k.color = color; k.raycastTarget = false; });
        var t = Text(o, "Letter", r => r.Stretch(), letter, 16, new Color(0.05f, 0.06f, 0.08f));
        t.alignment = TextAnchor.MiddleCenter;
        o.SetActive(false);
    }

    // ---- supplies, quests, statistics, settings ----

    static SceneObject SuppliesScreen(SceneObject root, Ctx c)
    {
        var p = Screen(root, "Store", fromLeft: false, backing: true);
        Header(p, "SUPPLIES", "StoreToMenu", c, nameof(MM_Animation.StoreToMenu));
        (c.m.OBStore.TxtCash, _) = Counter(p, "StoreCash", TopLeft(880, 40, 170, 54), "CASH", Amber);
        (c.m.OBStore.TxtMedal, _) = Counter(p, "StoreMedal", TopLeft(1066, 40, 170, 54), "MEDALS", Medal);
        var offers = new[] { ("FREE GRENADE", "One grenade"), ("FREE ARMOUR", "One armour kit"), ("+3 MEDALS", "Three medals"), ("+30 CASH", "Thirty cash") };
        const float cw = 260f, gap = 20f;
        // Centres the cards: four of 260 with gaps of 20 take 1100 units, so the first starts at
        // 90 and the last ends at 1190.
        float x0 = (W - (offers.Length * cw + (offers.Length - 1) * gap)) / 2f;
        for (int i = 0; i < offers.Length; i++)
        {
            var card = Child(p, "Offer " + i, TopLeft(x0 + i * (cw + gap), 190, cw, 320));
            card.AddComponent<UIImage>(k => { k.sprite = MenuTextures.Face; k.color = ButtonFace; });
            var t = Text(card, "Title", TopLeft(16, 20, cw - 32, 40), offers[i].Item1, 28, Amber);
            t.alignment = TextAnchor.MiddleCenter;
            // The second part of the offer is the start of this sentence, as in "One grenade for
            // watching a short video.", so it should be written to read on.
            var d = Text(card, "About", TopLeft(16, 80, cw - 32, 120), offers[i].Item2 + " for watching a short video.", 18, Ink);
            d.wrap = true;
            d.alignment = TextAnchor.UpperCenter;
            // The rewarded videos are bound when the advertising arrives.
            Button(card, "ADS " + i, TopLeft(20, 236, cw - 40, 60), "WATCH", c, 24);
        }
        return p;
    }

    static SceneObject QuestScreen(SceneObject root, Ctx c)
    {
        var p = Screen(root, "Quest", fromLeft: false, backing: true);
        Header(p, "QUESTS", "QuestToMenu", c, nameof(MM_Animation.QuestToMenu));
        var q = c.m.OBQuest;
        (q.TxtCash, _) = Counter(p, "QuestCash", TopLeft(520, 40, 170, 54), "CASH", Amber);
        (q.TxtMedal, c.a.QuestMedal) = Counter(p, "QuestMedal", TopLeft(700, 40, 170, 54), "MEDALS", Medal, pulse: true);
        (q.TxtGarnade, _) = Counter(p, "QuestGrenades", TopLeft(880, 40, 170, 54), "GRENADES", Ink);
        (q.TxtArmor, _) = Counter(p, "QuestArmour", TopLeft(1066, 40, 170, 54), "ARMOUR", Ink);
        // The rows of the quests on offer, best progress first; the quest component fills them when the screen opens.
        var list = Child(p, "QuestList", TopLeft(60, 126, W - 120, 552));
        list.AddComponent<UIImage>(k => { k.sprite = MenuTextures.Face; k.color = ButtonFace.WithAlpha(0.6f); k.raycastTarget = false; });
        // Every quest on offer has its row; the list scrolls (wheel, or the keys moving the focus along the claims).
        var scroll = list.AddComponent<ScrollView>(k => k.scrollSensitivity = 90f);
        // The content spans the list's width and hangs from its top edge, since y runs downwards
        // here, and the layout group sets its height from the rows. Five rows take 24 + 5 × 82 + 4
        // × 8 = 466 units and fit the list's 552; six take 556, and from there it scrolls.
        var content = Child(list, "QuestRows", r =>
        {
            r.anchorMin = Vector2.Zero;
            r.anchorMax = new Vector2(1, 0);
            r.pivot = Vector2.Zero;
            r.sizeDelta = Vector2.Zero;
        });
        content.AddComponent<VerticalLayoutGroup>(g => { g.spacing = 8f; g.fitContent = true; g.padding = new RectPadding(12f, 12f, 12f, 12f); });
        scroll.content = content.GetComponent<UIRect>();
        // Takes the badge text that MainScreen made, so the quest component can update the count
        // on the main screen's button.
        var quests = content.AddComponent<Skarnvale.Quests.Quest>(k => k.TextTotalQuest = c.m.TextTotalQuest);
        // The number of rows is read once, while the menu is built; rows are not added later by
        // this code.
        int rows = Skarnvale.Quests.QuestBook.OfferedCount;
        for (int n = 0; n < rows; n++)
        {
            // The name comes from the quest component itself, so both sides agree on how a row is
            // found. The parts of a row reach x = 1120, within the 1136 units left between the
            // paddings.
            var row = Child(content, Skarnvale.Quests.Quest.RowName(n), r => r.sizeDelta = new Vector2(0, 82));
            row.AddComponent<UIImage>(k => { k.sprite = MenuTextures.Face; k.color = Backing; k.raycastTarget = false; });
            var task = Text(row, "Task", TopLeft(18, 6, 640, 70), "", 20, Ink);
            task.wrap = true;
            Child(row, "slider_percentage", TopLeft(690, 31, 220, 20)).AddComponent<UISlider>(k =>
            {
                k.interactable = false; k.minValue = 0f; k.maxValue = 100f; k.handleSize = 0f; k.navigation = NavigationMode.None;
                k.fillColor = Amber; k.backgroundColor = new Color(0.1f, 0.12f, 0.14f, 0.9f); k.disabledTint = Color.White;
            });
            Text(row, "Txt_percent", TopLeft(920, 21, 80, 40), "0%", 20, Ink).alignment = TextAnchor.MiddleRight;
            Text(row, "Text_medal", TopLeft(1010, 21, 110, 40), "+0", 22, Medal).alignment = TextAnchor.MiddleRight;
            // A row has three states sharing the same space. The progress bar, this label and the
            // claim button all span 690 to 910, and WELL DONE covers both the percentage and the
            // medals, so showing one part means hiding its rivals.
            var done = Text(row, "Completed", TopLeft(690, 21, 220, 40), "CLAIMED", 20, Dim);
            done.alignment = TextAnchor.MiddleCenter;
            Text(row, "GOOD", TopLeft(920, 21, 200, 40), "WELL DONE", 20, Amber).alignment = TextAnchor.MiddleRight;
            // The row's claim: the quest component puts the row's quest on the row object.
            Button(row, "Claim", TopLeft(690, 14, 220, 54), "CLAIM", c, 22).AddBinding(row, "QuestTaskComplete");
            row.SetActive(false);
        }
        // Ties the two together in both directions: the manager hears of each claim through the
        // event and keeps the component for its own calls.
        quests.Claimed += c.m.QuestClaimed;
        c.m.quests = quests;
        return p;
    }

    static SceneObject ScoreScreen(SceneObject root, Ctx c)
    {
        var p = Screen(root, "Score", fromLeft: false, backing: true);
        Header(p, "STATISTICS", "ScoreToMenu", c, nameof(MM_Animation.ScoreToMenu));
        var s = c.m.OBScore;
        var box = Child(p, "ScoreBox", TopLeft(340, 150, 600, 420));
        box.AddComponent<UIImage>(k => { k.sprite = MenuTextures.Face; k.color = ButtonFace; k.raycastTarget = false; });
        UIText Row(int i, string label, string name)
        {
            // Row i starts 76 units below the one before; the fifth ends at 30 + 4 × 76 + 56 = 390
            // in a box 420 high, so a sixth would not fit.
            Text(box, name + "Label", TopLeft(40, 30 + i * 76, 300, 56), label, 24, Dim);
            var t = Text(box, name, TopLeft(340, 30 + i * 76, 220, 56), "0", 34, Ink);
            t.alignment = TextAnchor.MiddleRight;
            return t;
        }
        s.TxtKill = Row(0, "ENEMIES KILLED", "TxtKill");
        s.TxtHeadshot = Row(1, "HEAD SHOTS", "TxtHeadshot");
        s.TxtTotalTime = Row(2, "TIME PLAYED", "TxtTotalTime");
        s.TxtMedal = Row(3, "MEDALS", "TxtMedal");
        s.TxtCash = Row(4, "CASH", "TxtCash");
        return p;
    }

    /// <summary>The settings panel "Setting", sliding in and out like the other screens; its back returns to the
    /// main screen and its Controls page reports its status to the screen controller.</summary>
    static SceneObject SettingsPanel(SceneObject root, Ctx c)
    {
        // The panel is built elsewhere, so what Screen and Header do for the other screens is
        // supplied here: the back action that slides out and lights the fire, and below it the
        // sliding animator.
        var p = SettingsScreen.Build(root, () => { c.a.SettingToMenu(); c.a.Fire?.SetActive(true); }, status => c.a.status = status);
        var setting = p.GetComponent<MM_Setting>();
        setting.bbmusic = c.music;
        setting.OBSound = c.sound;
        p.AddComponent<PanelAnimator>(a =>
        {
            a.mode = PanelMode.SelfAndChildren;
            a.moveInFrom = a.moveOutTo = PanelDirection.Right;
            a.duration = 0.35f;
            a.animateOnEnable = false;
            // The panel is switched off when the slide has ended. Doing so as the slide starts
            // would make it vanish at once.
            a.MovedOut += () => p.SetActive(false);
        });
        return p;
    }

    /// <summary>
    /// Hangs from the canvas root and not from the main screen, so it does not slide with that
    /// screen. It is opened by the EXIT button.
    /// </summary>
    static SceneObject ExitWindow(SceneObject root, Ctx c)
    {
        var o = Dialog(root, "Exit_window", "LEAVE SKARNVALE?", c, nameof(MM_manager.exitGame), "QUIT", "STAY");
        Message(o.Transform.Find("Panel").SceneObject, "Text", "Your cash, guns and missions are saved.");
        return o;
    }

    // ---- pieces ----

    static SceneObject Screen(SceneObject root, string name, bool fromLeft, bool backing)
    {
        var o = Child(root, name, At(new(0.5f, 0.5f), Vector2.Zero, new(W, H), new(0.5f, 0.5f)));
        if (backing) Image(o, "Backing", TopLeft(24, 24, W - 48, H - 48), MenuTextures.Face, Backing);
        // The screen leaves by the side it came from. Enabling it does not start the slide, so
        // activating and animating are separate steps for the caller, and it is switched off only
        // once the slide out has ended.
        o.AddComponent<PanelAnimator>(a =>
        {
            a.mode = PanelMode.SelfAndChildren;
            a.moveInFrom = a.moveOutTo = fromLeft ? PanelDirection.Left : PanelDirection.Right;
            a.duration = 0.35f;
            a.animateOnEnable = false;
            a.MovedOut += () => o.SetActive(false);
        });
        return o;
    }

    /// <summary>
    /// The back button must carry the name and operation of its own screen, since each slides out
    /// by a separate operation of the controller.
    /// </summary>
    static void Header(SceneObject p, string title, string backName, Ctx c, string op)
    {
        var back = Button(p, backName, TopLeft(48, 44, 130, 46), "BACK", c, 20).AddBinding(c.a, op);
        // Back on the main screen, the barrel burns again, as after the back key.
        back.onClick += () => c.a.Fire?.SetActive(true);
        Text(p, "Title", TopLeft(200, 36, 640, 60), title, 44, Amber);
    }

    /// <summary>A captioned number in a box; with <paramref name="pulse"/> the box can swell when it changes.</summary>
    static (UIText value, SceneObject box) Counter(SceneObject parent, string name, Action<UIRect> place, string caption, Color color, bool pulse = false)
    {
        // The value's object is named "Txt" plus the counter's name. Callers keep the returned
        // text to write the number, and the box only where it has to pulse.
        var box = Child(parent, name, place);
        box.AddComponent<UIImage>(k => { k.sprite = MenuTextures.Face; k.color = Backing; k.raycastTarget = false; });
        Text(box, "Caption", TopLeft(12, 4, 140, 18), caption, 14, color);
        var t = Text(box, "Txt" + name, TopLeft(12, 20, 146, 32), "0", 26, Ink);
        if (pulse)
            box.AddComponent<PanelAnimator>(a =>
            {
                // This animator is here for the pulse alone, so the counter must start in place
                // and not moved out as a sliding screen would.
                a.mode = PanelMode.Self; a.startsMovedOut = false; a.animateOnEnable = false;
                a.pulseDuration = 0.12f; a.pulseScale = 1.08f;
            });
        return (t, box);
    }

    /// <summary>A modal dialog: a dark veil over the whole screen that takes every click, and a panel with a
    /// title and "Yes"/"No" buttons ("No" only closes it).</summary>
    static SceneObject Dialog(SceneObject parent, string name, string title, Ctx c, string yes, string yesCaption, string noCaption,
        object yesArgument = null, bool tall = false)
    {
        // Far larger than the 1280 by 720 box because the box is fitted whole, and a screen of
        // another shape shows space around it. At 21:9 about 1680 units are visible across, which
        // the veil still covers.
        var o = Child(parent, name, At(new(0.5f, 0.5f), Vector2.Zero, new(4000, 4000), new(0.5f, 0.5f)));
        o.AddComponent<UIImage>(k => k.color = new Color(0f, 0f, 0f, 0.55f));
        float h = tall ? 340f : 300f;
        var panel = Child(o, "Panel", At(new(0.5f, 0.5f), Vector2.Zero, new(520, h), new(0.5f, 0.5f)));
        panel.AddComponent<UIImage>(k => { k.sprite = MenuTextures.Face; k.color = new Color(0.09f, 0.11f, 0.14f, 0.98f); });
        var t = Text(panel, "Title", TopLeft(30, 18, 460, 44), title, 30, Amber);
        t.alignment = TextAnchor.MiddleCenter;
        // Without an operation there is nothing to confirm, and a single button is centred: 150 +
        // 220 + 150 = 520. Otherwise two buttons share the width with 20 between them. Yes just
        // calls the manager's operation; nothing here closes the dialog after it.
        if (yes != null)
        {
            Button(panel, "Yes", TopLeft(30, h - 82, 220, 58), yesCaption, c, 24).AddBinding(c.m, yes, yesArgument);
            Button(panel, "No", TopLeft(270, h - 82, 220, 58), noCaption, c, 24).onClick += () => c.d.Close(o);
        }
        else Button(panel, "No", TopLeft(150, h - 82, 220, 58), noCaption, c, 24).onClick += () => c.d.Close(o);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Messages of one panel all land in this same place, so a caller that adds several hides them
    /// and shows one at a time. The returned object is for that switching.
    /// </summary>
    static SceneObject Message(SceneObject panel, string name, string text)
    {
        var t = Text(panel, name, TopLeft(30, 72, 460, 70), text, 19, Ink);
        t.wrap = true;
        t.alignment = TextAnchor.UpperCenter;
        return t.SceneObject;
    }

    /// <summary>
    /// Returns a placement to be run later, because the rectangle does not exist until Child has
    /// made the object. Coordinates count from the parent's top left corner, with y growing
    /// downwards.
    /// </summary>
    static Action<UIRect> TopLeft(float x, float y, float w, float h) => r => r.Place(new(0, 0), new(x, y), new(w, h), new(0, 0));
    /// <summary>
    /// The anchor is a point of the parent, the pivot the point of the piece laid on it, both as
    /// fractions; without a pivot the top left corner is used. On a button 300 by 70, anchor and
    /// pivot (1, 0.5) with offset −14 and size 80 by 30 cover x 206 to 286 and y 20 to 50.
    /// </summary>
    static Action<UIRect> At(Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null) => r => r.Place(anchor, pos, size, pivot ?? new(0, 0));

    /// <summary>
    /// The object gets its parent and its rectangle before the placement runs, so the placement can
    /// rely on both. A null placement leaves the rectangle at its defaults.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name, Action<UIRect> place)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rect = o.AddComponent<UIRect>();
        place?.Invoke(rect);
        return o;
    }

    /// <summary>
    /// For decoration: the pointer passes through, so pictures can lie on buttons. A surface that
    /// should stop presses, such as a veil, adds its own UIImage instead.
    /// </summary>
    static SceneObject Image(SceneObject parent, string name, Action<UIRect> place, Texture sprite, Color color)
    {
        var o = Child(parent, name, place);
        o.AddComponent<UIImage>(i => { i.sprite = sprite; i.color = color; i.raycastTarget = false; });
        return o;
    }

    /// <summary>
    /// Text starts left-aligned and centred in height; callers that want something else, or
    /// wrapping, set it on the returned component.
    /// </summary>
    static UIText Text(SceneObject parent, string name, Action<UIRect> place, string text, int size, Color color)
    {
        var o = Child(parent, name, place);
        return o.AddComponent<UIText>(t => { t.text = text; t.fontSize = size; t.color = color; t.alignment = TextAnchor.MiddleLeft; });
    }

    /// <summary>
    /// Adds no action of its own beyond the click sound, so callers bind the operation on the
    /// returned button. The caption is a child named after the button with "Caption" added, and
    /// SlotButton relies on that name.
    /// </summary>
    static UIButton Button(SceneObject parent, string name, Action<UIRect> place, string caption, Ctx c, int size)
    {
        var o = Child(parent, name, place);
        o.AddComponent<UIImage>(i => { i.sprite = MenuTextures.Face; i.color = ButtonFace; });
        var b = o.AddComponent<UIButton>();
        if (c.click != null) b.onClick += () => c.click.PlayOneShot(c.click.clip);
        var t = Text(o, name + "Caption", r => r.Stretch(4), caption, size, Ink);
        t.alignment = TextAnchor.MiddleCenter;
        return b;
    }
}
