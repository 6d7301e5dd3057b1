using System.Collections.Generic;
using System.Globalization;

/// <summary>One column of logs on a back; its logs are its children, bottom first.</summary>
public class StackController : Component
{
    public List<SceneObject> stacks = new();

    protected override void OnCreate()
    {
        stacks.Clear();
        foreach (var child in Transform.Children) stacks.Add(child.SceneObject);
    }

    /// <summary>Every log shown (an empty column counts as full).</summary>
    public bool IsFull()
    {
        for (int i = 0; i < stacks.Count; i++) if (!stacks[i].ActiveSelf) return false;
        return true;
    }
}

/// <summary>The rule shared by the player's and the workers' back piles.</summary>
public static class StackRule
{
    /// <summary>
    /// Shows the logs for an amount of wood. Each log stands for two units within its column, and a column starts after
    /// as many units as the earlier columns have logs, so later columns begin filling before the earlier ones are full.
    /// </summary>
    public static void SetStacks(List<StackController> columns, int woodCount)
    {
        int s = 0;
        for (int i = 0; i < columns.Count; i++)
        {
            var logs = columns[i].stacks;
            for (int j = 0; j < logs.Count; j++)
            {
                bool show = 2 * j < woodCount - s;
                if (logs[j].ActiveSelf != show) logs[j].SetActive(show);
            }
            s += logs.Count;
        }
    }
}

/// <summary>
/// The pile of logs on the player's back, driven by the wood count. The pile stops growing at its columns' height, so
/// that it never hides the lumberjack; from there on a number over it tells how much it holds.
/// </summary>
public class StacksManager : Component
{
    public List<StackController> stackControllers = new();
    /// <summary>The count over the pile, shown while every log of it shows.</summary>
    public WorldText countText;

    int shownCount = int.MinValue;

    protected override void OnCreate()
    {
        stackControllers.Clear();
        foreach (var child in Transform.Children)
        {
            var c = child.SceneObject.GetComponent<StackController>();
            if (c != null) stackControllers.Add(c);
        }
    }

    protected override void OnStart()
    {
        var save = SaveManager.saveContainer;
        SetStacks(save?.progression.woods ?? 0);
        if (DebugSwitches.Saved.disableStacksBackRenderer) SceneObject.SetActive(false);
    }

    public void SetStacks(int _woodCount)
    {
        StackRule.SetStacks(stackControllers, _woodCount);
        ShowCount(_woodCount);
    }

    /// <summary>Every column shows all its logs: the pile is as tall as it gets.</summary>
    public bool IsCapped()
    {
        for (int i = 0; i < stackControllers.Count; i++) if (!stackControllers[i].IsFull()) return false;
        return true;
    }

    void ShowCount(int wood)
    {
        if (countText == null) return;
        bool show = wood > 0 && IsCapped();
        if (countText.SceneObject.ActiveSelf != show) countText.SceneObject.SetActive(show);
        // Written only when it changes: while the pile is capped every piece picked up changes it, frames do not.
        if (show && wood != shownCount)
        {
            shownCount = wood;
            countText.text = wood.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Logs shown in total (for tests and the debug console).</summary>
    public int ShownLogs()
    {
        int n = 0;
        foreach (var c in stackControllers) foreach (var l in c.stacks) if (l.ActiveSelf) n++;
        return n;
    }
}
