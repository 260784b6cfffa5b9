using Skarnvale.Contracts;
using Skarnvale.Enemies;
using Skarnvale.Engine;

namespace Skarnvale.Objectives;

/// <summary>One area of a <see cref="Target"/>: its enemies, released together.</summary>
[Serializable]
public class GP_TargetArea
{
    public SceneObject[] Enemyies = Array.Empty<SceneObject>();
    /// <summary>Of this area's enemies, how many are dead.</summary>
    public int killEnemy;
}

/// <summary>
/// Areas of enemies cleared one after another, on the mission manager's object: the first area's enemies are on at
/// the start and the others off; an area is cleared when every enemy listed in it is dead (kills elsewhere, such
/// as waves, count for nothing here), and the next area's enemies come on. An area with no enemies passes at once;
/// after the last, nothing further happens.
/// </summary>
public class Target : Behaviour, IAreaObjective
{
    public GP_TargetArea[] GPTargetArea = Array.Empty<GP_TargetArea>();
    public int TotalArea;
    public int currentArea;

    /// <summary>Whether every area has been cleared.</summary>
    public bool AllCleared => currentArea >= TotalArea;

    protected override void OnStart()
    {
        TotalArea = GPTargetArea.Length;
        currentArea = 0;
        for (int i = 0; i < GPTargetArea.Length; i++)
            foreach (var e in GPTargetArea[i].Enemyies)
                e?.SetActive(i == 0);
        Advance();
    }

    public void checkClearArea()
    {
        if (AllCleared) return;
        var area = GPTargetArea[currentArea];
        area.killEnemy = Dead(area);
        Log.Info("kill enemy  = " + area.killEnemy.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Advance();
    }

    void Advance()
    {
        while (!AllCleared && Dead(GPTargetArea[currentArea]) >= GPTargetArea[currentArea].Enemyies.Length)
        {
            currentArea += 1;
            Log.Info("currentArea  = " + currentArea.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (AllCleared) return;
            foreach (var e in GPTargetArea[currentArea].Enemyies) e?.SetActive(true);
        }
    }

    /// <summary>Enemies of the area that are dead: gone, or with no hit points left.</summary>
    static int Dead(GP_TargetArea area)
    {
        int n = 0;
        foreach (var e in area.Enemyies)
        {
            if (e == null || e.IsDestroyed) { n++; continue; }
            var d = e.GetComponent<CharacterDamage>() ?? e.GetComponentInChildren<CharacterDamage>(true);
            if (d != null && d.hitPoints <= 0f) n++;
        }
        return n;
    }
}
