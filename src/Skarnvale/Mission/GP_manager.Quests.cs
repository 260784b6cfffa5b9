using Skarnvale.Engine.Storage;
using Skarnvale.Profile;

namespace Skarnvale.Mission;

public partial class GP_manager
{
    /// <summary>A kill by the player's shot from <paramref name="metres"/> away: "Total Distance Shot" keeps the
    /// longest, in whole metres, and is only ever raised.</summary>
    public void SaveTotalDistanceShot(float metres)
    {
        if (!float.IsFinite(metres) || metres <= 0f) return;
        int whole = (int)MathF.Floor(metres);
        if (whole > Store.GetInt(ProfileKeys.TotalDistanceShot)) Store.SetInt(ProfileKeys.TotalDistanceShot, whole);
    }
}
