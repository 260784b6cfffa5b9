/*
 * Tests a level picker that shows ten numbered buttons per page, and the model picker beside it
 * where coins buy models. The nested Picker seeds the in-memory store, sets the page and model,
 * builds the interface objects and steps once. Tests then call the button methods directly and
 * read labels, locks, sliders and pictures back. The page and model are static, while coins and
 * ownership live in the store, so a test must set all of them before the component first runs.
 */
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Storage;
using Skarnvale.Engine.UI;
using Skarnvale.Profile;
using LevelPicker = Skarnvale.Menu.LevelSelection;

namespace Skarnvale.Tests.Menu;

/// <summary>The paged level picker and its model picker, on a small screen of ten buttons and three models.</summary>
public class LevelSelectionTests
{
    sealed class Picker
    {
        public readonly GameHost host = GameHost.CreateHeadless();
        public readonly LevelPicker p;
        /// <summary>
        /// Each is a separate object, so Assert.Same can tell which picture is shown.
        /// </summary>
        public readonly Texture[] prices = Enumerable.Range(0, 7).Select(i => new Texture(1, 1, "price" + i)).ToArray();

        public Picker(int unlocked, int coins = 0, int page = 0, int model = 0)
        {
            Store.Current = ProfileStore.InMemory();
            Store.SetInt(ProfileKeys.Total_unlock_levels, unlocked);
            Store.SetInt(ProfileKeys.TotalCoin, coins);
            // These statics survive from one picker to the next, so each picker sets them or it
            // would open on the page and model the last test left.
            LevelPicker.portion_no = page;
            LevelPicker.carmodel = model;
            var o = new SceneObject("LevelSelection");
            UIText Text(string n) => SceneObject.Create(n, o.Transform).AddComponent<UIText>();
            p = o.AddComponent<LevelPicker>(l =>
            {
                l.Text_levelno = Enumerable.Range(0, 10).Select(i => Text("Level " + i)).ToArray();
                l.lock_ = Enumerable.Range(0, 10).Select(i => SceneObject.Create("lock_ " + i, o.Transform)).ToArray();
                l.level_slider = SceneObject.Create("level_slider", o.Transform).AddComponent<UISlider>();
                l.Cars = Enumerable.Range(0, 3).Select(i => SceneObject.Create("Car " + i, o.Transform)).ToArray();
                // The price and the three bars share the model's index: model 1 costs 50 and has
                // power 2, speed 5 and defence 8.
                l.car_price = new[] { 0, 50, 80 };
                l.power = new[] { 1, 2, 3 };
                l.speed = new[] { 4, 5, 6 };
                l.defence = new[] { 7, 8, 9 };
                l.car_price_img = SceneObject.Create("car_price_img", o.Transform).AddComponent<UIImage>();
                l.car_price_sprite = prices;
                l.locks = SceneObject.Create("locks", o.Transform);
                l.Total_coins = Text("Total_coins");
                // A maximum of 10 leaves room for the powers 1 to 3, so the bar can show them
                // unclipped.
                l.sliderPower = SceneObject.Create("sliderPower", o.Transform).AddComponent<UISlider>(s => s.maxValue = 10);
            });
            // The component fills in the screen during this step, from the fields set above.
            host.Step();
        }

        public string[] Labels => p.Text_levelno.Select(t => t.text).ToArray();
        public bool[] Visible => p.Text_levelno.Select(t => t.SceneObject.ActiveSelf).ToArray();
        public bool[] Locked => p.lock_.Select(l => l.ActiveSelf).ToArray();
    }

    [Fact]
    public void Pages_number_ten_buttons_each_lock_past_the_unlocked_count_and_keep_the_labels_in_step()
    {
        var k = new Picker(unlocked: 12);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i.ToString()), k.Labels);
        Assert.All(k.Visible, Assert.True);
        Assert.All(k.Locked, Assert.False);
        // The first model is marked as owned in the store without a purchase.
        Assert.Equal(1, Store.GetInt(ProfileKeys.IsCarBuyed(0)));

        k.p.Btn_Next_level();
        Assert.Equal(Enumerable.Range(11, 10).Select(i => i.ToString()), k.Labels);
        // Page 1 holds levels 11 to 20. With 12 unlocked only its first two buttons show, and the
        // other eight show their lock instead.
        Assert.Equal(new[] { true, true }.Concat(Enumerable.Repeat(false, 8)), k.Visible);
        Assert.Equal(k.Visible.Select(v => !v), k.Locked);
        // The slider shows the page as a share of the last one: 1 / 10 = 0.1.
        Assert.Equal(0.1f, k.p.level_slider.value, 4);

        // More presses than there are pages, so the picker must stop at the last. Page 10 starts
        // at 10 * 10 + 1 = 101.
        for (int i = 0; i < 12; i++) k.p.Btn_Next_level();
        Assert.Equal(LevelPicker.Pages, LevelPicker.portion_no);
        Assert.Equal(1f, k.p.level_slider.value, 4);
        Assert.Equal("101", k.Labels[0]);
        // Twelve presses back from page 10 stop at 0 in the same way.
        for (int i = 0; i < 12; i++) k.p.Btn_Back_level();
        Assert.Equal(0, LevelPicker.portion_no);
        Assert.All(k.Visible, Assert.True);
    }

    [Theory]
    [InlineData(50, true, 0)]      // exactly the price is enough
    [InlineData(49, false, 49)]
    [InlineData(70, true, 20)]
    public void A_model_is_bought_when_the_coins_cover_its_price(int coins, bool bought, int left)
    {
        var k = new Picker(unlocked: 1, coins: coins);
        // Moves from model 0 to model 1, which costs 50 and is not yet owned.
        k.p.Btn_car_next();
        Assert.Equal(1, LevelPicker.carmodel);
        Assert.True(k.p.locks.ActiveSelf);
        Assert.Same(k.prices[1], k.p.car_price_img.sprite);
        k.p.Btn_buy();
        Assert.Equal(bought, k.p.is_car_buyed);
        Assert.Equal(bought ? 1 : 0, Store.GetInt(ProfileKeys.IsCarBuyed(1)));
        // With 70 coins 20 are left; with 49 the purchase is refused and no coins are taken.
        Assert.Equal(left, Store.GetInt(ProfileKeys.TotalCoin));
        Assert.Equal(left.ToString(), k.p.Total_coins.text);
        Assert.Equal(!bought, k.p.locks.ActiveSelf);
        Assert.Same(bought ? k.prices[LevelPicker.OwnedPicture] : k.prices[1], k.p.car_price_img.sprite);
        // Owned: a second purchase costs nothing.
        k.p.Btn_buy();
        Assert.Equal(left, Store.GetInt(ProfileKeys.TotalCoin));
    }

    [Fact]
    public void The_models_wrap_both_ways_and_show_their_bars()
    {
        var k = new Picker(unlocked: 1, model: 2);
        Assert.Equal(3, (int)k.p.sliderPower.value);
        // Model 2 is the last of three, so next wraps to 0, and the step back below wraps to 2
        // again.
        k.p.Btn_car_next();
        Assert.Equal(0, LevelPicker.carmodel);
        // Model 0 is owned from the start and shows the owned picture going forward, its own going back.
        Assert.Same(k.prices[LevelPicker.OwnedPicture], k.p.car_price_img.sprite);
        k.p.Btn_car_back();
        Assert.Equal(2, LevelPicker.carmodel);
        // Goes from 2 to 0 to 1 and then back, so that model 0 is reached from above this time.
        k.p.Btn_car_next();
        k.p.Btn_car_next();
        k.p.Btn_car_back();
        Assert.Equal(0, LevelPicker.carmodel);
        Assert.Same(k.prices[0], k.p.car_price_img.sprite);
        Assert.Equal(1, (int)k.p.sliderPower.value);
    }

    [Fact]
    public void The_back_key_quits_and_the_play_buttons_do_nothing()
    {
        var k = new Picker(unlocked: 1);
        // Called before the back key, so the quit flag can be shown still unset after both.
        k.p.Btn_m_play();
        k.p.Level_nmbr(3);
        Assert.False(App.QuitRequested);
        Engine.Input.State.PressBack();
        // The back press is only noted in the input state; the picker acts on it during this step.
        k.host.Step();
        Assert.True(App.QuitRequested);
    }
}
