using Skarnvale.Engine;

namespace Skarnvale.Ads;

/// <summary>
/// The store's reward buttons: each plays a rewarded video for a fixed reward, granted only when that video is
/// watched to the end (1 grenade, 1 armour kit, 3 medals, 30 cash).
/// </summary>
public sealed class CustomRewardedVideoScript : Behaviour
{
    public void GetGernades() => Play(1);
    public void GetArmor() => Play(2);
    public void GetMedals() => Play(3);
    public void GetDoller() => Play(4);

    static void Play(int reward) => AdsManager.Ensure().ShowRewardedVideoCustom(reward);
}
