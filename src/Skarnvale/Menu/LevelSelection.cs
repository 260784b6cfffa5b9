/*
 * Runs a menu screen that pages through numbered levels and browses, shows and sells models.
 * Unlocked levels, coins and owned models live in the store, while the current page and model are
 * static fields shared by every instance. OnStart seeds the store and draws both halves; after
 * that the page buttons change portion_no and call Relabel, and the model buttons change carmodel
 * and call ShowModel. Btn_buy works on whichever model carmodel points at.
 */
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;
using Skarnvale.Profile;
using S = Skarnvale.Engine.Storage.Store;

namespace Skarnvale.Menu;

/// <summary>
/// A paged level picker with a model picker beside it: numbered level buttons, <see cref="Pages"/> + 1 pages deep,
/// locked past "Total_unlock_levels"; models bought with the screen's own coins ("total_coin"). The play and
/// shortcut buttons do nothing; the back key quits.
/// </summary>
public sealed class LevelSelection : Behaviour
{
    /// <summary>The last page index.</summary>
    public const int Pages = 10;
    /// <summary>Index of the price picture that stands for "owned".</summary>
    public const int OwnedPicture = 6;

    public UIText[] Text_levelno = Array.Empty<UIText>();
    public SceneObject[] lock_ = Array.Empty<SceneObject>();
    public UISlider level_slider;
    public int total_level_unlock;
    /// <summary>
    /// Static, so the page outlives the screen and a reopened picker starts where it was left.
    /// </summary>
    public static int portion_no;
    public static int carmodel;
    /// <summary>
    /// Only the length is used here: it sets how many models the next and back buttons cycle
    /// through.
    /// </summary>
    public SceneObject[] Cars = Array.Empty<SceneObject>();
    public UIImage car_name_img;
    public Texture[] car_name_sprite = Array.Empty<Texture>();
    public UIImage car_price_img;
    public Texture[] car_price_sprite = Array.Empty<Texture>();
    public int[] car_price = Array.Empty<int>();
    public int[] power = Array.Empty<int>(), speed = Array.Empty<int>(), defence = Array.Empty<int>();
    public UISlider sliderPower, sliderspeed, sliderdefence;
    public UIImage btn_play_car;
    public Texture[] btn_play_car_img = Array.Empty<Texture>();
    public UIImage btn_buy_car;
    public Texture[] btn_buy_car_img = Array.Empty<Texture>();
    public SceneObject locks;
    public UIText Total_coins;
    /// <summary>
    /// Follows the saved flag of the model on show; ShowModel and MarkOwned keep it current.
    /// </summary>
    public bool is_car_buyed;
    public UIToggle toggle_sound;
    public Canvas m_Canvas;
    public UIImage img_target_object;
    public SceneObject Level_target;
    public AudioSource music;
    public UIImage img;

    /// <summary>
    /// Levels per page, taken from the number of labels, so adding a label shifts which levels
    /// every later page holds.
    /// </summary>
    int P => Text_levelno.Length;

    protected override void OnStart()
    {
        if (!S.HasKey(ProfileKeys.Total_unlock_levels)) S.SetInt(ProfileKeys.Total_unlock_levels, 1);
        total_level_unlock = S.GetInt(ProfileKeys.Total_unlock_levels);
        Relabel();
        // Model 0 is owned from the start. This must come before ShowModel, which reads the flag.
        S.SetInt(ProfileKeys.IsCarBuyed(0), 1);
        // The static index may come from an earlier screen with more models, so it is brought back
        // into range before use.
        if (Cars.Length > 0) carmodel = Math.Clamp(carmodel, 0, Cars.Length - 1);
        ShowModel(carmodel);
        // Comes after ShowModel, so the model's own price picture replaces the owned one on
        // opening.
        SetPicture(car_price_img, car_price_sprite, carmodel);
        if (Total_coins != null) Total_coins.text = S.GetInt(ProfileKeys.TotalCoin).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnUpdate()
    {
        if (Input.BackPressed) App.Quit();
    }

    public void Btn_Next_level()
    {
        if (portion_no < Pages) portion_no++;
        Relabel();
    }

    public void Btn_Back_level()
    {
        if (portion_no > 0) portion_no--;
        Relabel();
    }

    /// <summary>Numbers the buttons of the page; a locked level shows its lock and hides its number.</summary>
    void Relabel()
    {
        // Page 0 to 10 maps to a slider value of 0 to 1; setting it without notifying keeps change
        // handlers from running.
        if (level_slider != null) level_slider.SetValueWithoutNotify(portion_no * 0.1f);
        for (int i = 0; i < P; i++)
        {
            // Zero-based: with 10 labels, page 2 and i = 3 give level 23, labelled 24 and open
            // once at least 24 levels are unlocked.
            int level = P * portion_no + i;
            bool open = level < total_level_unlock;
            if (Text_levelno[i] != null)
            {
                Text_levelno[i].text = (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                Text_levelno[i].SceneObject.SetActive(open);
            }
            if (i < lock_.Length) lock_[i]?.SetActive(!open);
        }
    }

    /// <summary>
    /// An index outside the array leaves the present picture in place, so short or empty picture
    /// arrays do no harm.
    /// </summary>
    static void SetPicture(UIImage image, Texture[] pictures, int i)
    {
        if (image != null && i >= 0 && i < pictures.Length) image.sprite = pictures[i];
    }

    /// <summary>
    /// A model without an entry reads as 0, for its stats and for its price alike.
    /// </summary>
    static int At(int[] t, int i) => i >= 0 && i < t.Length ? t[i] : 0;

    void ShowModel(int m)
    {
        SetPicture(car_name_img, car_name_sprite, m);
        sliderPower?.SetValueWithoutNotify(At(power, m));
        sliderspeed?.SetValueWithoutNotify(At(speed, m));
        sliderdefence?.SetValueWithoutNotify(At(defence, m));
        if (S.GetInt(ProfileKeys.IsCarBuyed(m)) == 0)
        {
            is_car_buyed = false;
            SetPicture(btn_play_car, btn_play_car_img, 1);
            SetPicture(btn_buy_car, btn_buy_car_img, 0);
            SetPicture(car_price_img, car_price_sprite, m);
            locks?.SetActive(true);
        }
        else MarkOwned();
    }

    /// <summary>
    /// Reverses the unowned branch of ShowModel, swapping picture indexes 0 and 1 on the play and
    /// buy buttons. It changes only the display and is_car_buyed; saving the purchase is left to
    /// Btn_buy.
    /// </summary>
    void MarkOwned()
    {
        is_car_buyed = true;
        SetPicture(btn_play_car, btn_play_car_img, 0);
        SetPicture(btn_buy_car, btn_buy_car_img, 1);
        SetPicture(car_price_img, car_price_sprite, OwnedPicture);
        locks?.SetActive(false);
    }

    public void Btn_car_next()
    {
        if (Cars.Length == 0) return;
        // Wraps round: with 4 models, next from 3 gives 0, and back from 0 gives 3.
        carmodel = carmodel + 1 >= Cars.Length ? 0 : carmodel + 1;
        ShowModel(carmodel);
    }

    public void Btn_car_back()
    {
        if (Cars.Length == 0) return;
        carmodel = carmodel - 1 < 0 ? Cars.Length - 1 : carmodel - 1;
        ShowModel(carmodel);
        // Stepping back onto an owned model 0 puts its price picture over the owned one that
        // ShowModel has just set.
        if (carmodel == 0 && is_car_buyed) SetPicture(car_price_img, car_price_sprite, 0);
    }

    /// <summary>Buys the model on show when the coins cover its price (an exact price is enough).</summary>
    public void Btn_buy()
    {
        int coins = S.GetInt(ProfileKeys.TotalCoin);
        if (Total_coins != null) Total_coins.text = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The saved flag decides, so pressing buy again on an owned model never charges twice.
        if (S.GetInt(ProfileKeys.IsCarBuyed(carmodel)) != 0) return;
        int price = At(car_price, carmodel);
        if (price > coins) return;
        S.SetInt(ProfileKeys.TotalCoin, coins - price);
        if (Total_coins != null) Total_coins.text = (coins - price).ToString(System.Globalization.CultureInfo.InvariantCulture);
        MarkOwned();
        S.SetInt(ProfileKeys.IsCarBuyed(carmodel), 1);
    }

    public void soundonoff()
    {
        // Sets the listener's volume only; the choice is not stored here.
        if (toggle_sound != null) AudioListener.volume = toggle_sound.isOn ? 1f : 0f;
    }

    public void Btn_m_play() { }
    public void Level_nmbr(int n) { }
    public void btn_leveltomainmenu() { }
    public void btn_shoptomainmenu() { }
}
