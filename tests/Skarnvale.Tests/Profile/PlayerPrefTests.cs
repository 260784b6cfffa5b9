/*
 * Pins down the starting values of the static player state and the exact spelling of the numbered
 * profile keys. Saved values are found by these strings, so a changed space or sign would look
 * under a different key.
 */
using Skarnvale.Profile;

namespace Skarnvale.Tests.Profile;

public class PlayerPrefTests
{
    [Fact]
    public void Initial_values_are_those_a_new_process_starts_with()
    {
        // Values are changed first, so the checks below show a real reset: secondarygun must go
        // from 5 back to 2 and the weapon name from M4 to Sniper.
        PlayerPref.KillEnemy = 7;
        PlayerPref.secondarygun = 5;
        PlayerPref.CurrentWeaponName = "M4";
        PlayerPref.ResetToInitialValues();
        Assert.Equal((1, 0, 500, 10, 1, 0, 2), (PlayerPref.Fov, PlayerPref.Health, PlayerPref.Range_AutoFire, PlayerPref.TotalEnemy, PlayerPref.MissionNo, PlayerPref.primarygun, PlayerPref.secondarygun));
        Assert.True(PlayerPref.is_apply_chang && PlayerPref.AutoFire && PlayerPref.IsSoundOn && PlayerPref.IsComeFromMenu);
        Assert.False(PlayerPref.IsGameOver || PlayerPref.IsZoom || PlayerPref.IsPickArmor);
        Assert.Equal("Sniper", PlayerPref.CurrentWeaponName);
        Assert.Equal("SuicideFactory", PlayerPref.MissionName);
    }

    [Theory]
    [InlineData("star", 3, "Star 3")]
    [InlineData("gun", 0, "IsGunBuyed0")]
    [InlineData("upgrade", 12, "upgrade12")]
    [InlineData("enemyInMission", 2, "Total Enemy In Mission 2")]
    [InlineData("killInMission", 2, "Total Enemies Kill In Mission2")]
    [InlineData("percentage", 41, "Temp_percentage =41")]
    [InlineData("task", 7, "TaskCompleted7")]
    public void Composite_keys_join_prefix_and_number_without_separator_or_padding(string kind, int n, string expected)
    {
        // The last arm takes every kind not listed above it, so a misspelt kind would be tested as
        // a task key. Spaces and the equals sign in the expected texts belong to the prefixes, as
        // in "Star 3" beside "upgrade12".
        string key = kind switch
        {
            "star" => ProfileKeys.Star(n),
            "gun" => ProfileKeys.IsGunBuyed(n),
            "upgrade" => ProfileKeys.Upgrade(n),
            "enemyInMission" => ProfileKeys.TotalEnemyInMission(n),
            "killInMission" => ProfileKeys.TotalEnemiesKillInMission(n),
            "percentage" => ProfileKeys.TempPercentage(n),
            _ => ProfileKeys.TaskCompleted(n),
        };
        Assert.Equal(expected, key);
    }
}
