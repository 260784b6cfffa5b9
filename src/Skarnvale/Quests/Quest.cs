using System.Globalization;
using Skarnvale.Engine;
using Skarnvale.Engine.UI;
using Skarnvale.Profile;

namespace Skarnvale.Quests;

/// <summary>
/// The quest screen's rows, on their container. Row n (from 0) is the child named "quest1 (n + 1)", found by
/// name wherever it stands, with the parts "slider_percentage", "Txt_percent", "Completed", "GOOD",
/// "Text_medal", "Claim" and "Task". Rows show the offered quests best progress first; a ready quest's row
/// shows its Claim button, which pays it once. Spare rows are hidden.
/// </summary>
public class Quest : Behaviour
{
    public int[] Target = new int[QuestBook.Count];
    public int[] medal = new int[QuestBook.Count];
    public string[] QuestTask = new string[QuestBook.Count];
    public List<QuestItem> items = new();
    public List<SceneObject> quest = new();
    public int totalquest;
    /// <summary>Shows the number of quests ready to claim.</summary>
    public UIText TextTotalQuest;

    /// <summary>A quest was claimed: its number and the medals it paid (the menu runs its counters).</summary>
    public event Action<int, int> Claimed;

    protected override void OnStart()
    {
        for (int i = 0; i < QuestBook.Count; i++)
        {
            Target[i] = QuestBook.Target(i);
            medal[i] = QuestBook.Medal(i);
            QuestTask[i] = QuestBook.Task(i);
        }
        QuestBook.Refresh();
        ShowCount();
    }

    /// <summary>Fills the rows, best progress first.</summary>
    public void resetQuest()
    {
        items = QuestBook.Items();
        quest.Clear();
        totalquest = 0;
        for (int n = 0; ; n++)
        {
            var row = Transform.Find(RowName(n));
            if (row == null) break;
            quest.Add(row.SceneObject);
            totalquest++;
        }
        LogItems("quests");
        ShowCount();
    }

    public static string RowName(int n) => "quest1 (" + (n + 1).ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>Writes the items into the rows; rows beyond the items are hidden.</summary>
    public void LogItems(string title)
    {
        for (int k = 0; k < quest.Count; k++)
        {
            var row = quest[k];
            if (k >= items.Count) { row.SetActive(false); continue; }
            row.SetActive(true);
            var item = items[k];
            var data = row.GetComponent<QuestRow>() ?? row.AddComponent<QuestRow>();
            data.No = item.No;
            data.medal = item.medal;
            data.screen = this;

            int shown = Math.Min(item.Percentage, 100);
            Part<UIText>(row, "Txt_percent", t => t.text = shown.ToString(CultureInfo.InvariantCulture) + "%");
            Part<UIText>(row, "Text_medal", t => t.text = "+" + item.medal.ToString(CultureInfo.InvariantCulture));
            Part<UIText>(row, "Task", t => t.text = item.Task);
            Part<UISlider>(row, "slider_percentage", s => s.value = Math.Clamp(item.Percentage, 0, 100));

            bool ready = item.Percentage > 99, claimed = item.Percentage < 0;
            Show(row, "slider_percentage", !ready && !claimed);
            Show(row, "Txt_percent", !ready && !claimed);
            Show(row, "Completed", claimed);
            Show(row, "GOOD", claimed);
            Show(row, "Text_medal", !claimed);
            Show(row, "Claim", ready);
        }
    }

    /// <summary>The Claim button of a row: pays its quest if it is ready and unclaimed, then refreshes the rows.</summary>
    public int Claim(QuestRow row)
    {
        if (row == null) return 0;
        int no = row.No;   // the row shows another quest once refilled
        int paid = QuestBook.Claim(no);
        if (paid > 0)
        {
            resetQuest();
            Claimed?.Invoke(no, paid);
        }
        return paid;
    }

    void ShowCount()
    {
        if (TextTotalQuest != null) TextTotalQuest.text = PlayerPref.TotalQuest.ToString("00", CultureInfo.InvariantCulture);
    }

    static void Show(SceneObject row, string part, bool on) => row.Transform.Find(part)?.SceneObject.SetActive(on);

    static void Part<T>(SceneObject row, string part, Action<T> set) where T : Component
    {
        var c = row.Transform.Find(part)?.SceneObject.GetComponent<T>();
        if (c != null) set(c);
    }
}

/// <summary>What a quest row holds: the quest it shows and its reward (the Claim button reads them here).</summary>
public sealed class QuestRow : Behaviour
{
    public int No;
    public int medal;
    public Quest screen;

    /// <summary>Bound to the row's Claim button.</summary>
    public void QuestTaskComplete() => screen?.Claim(this);
}
