using System.Collections.Generic;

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

/// <summary>The pile of logs on the player's back, driven by the wood count.</summary>
public class StacksManager : Component
{
    public List<StackController> stackControllers = new();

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

    public void SetStacks(int _woodCount) => StackRule.SetStacks(stackControllers, _woodCount);

    /// <summary>Logs shown in total (for tests and the debug console).</summary>
    public int ShownLogs()
    {
        int n = 0;
        foreach (var c in stackControllers) foreach (var l in c.stacks) if (l.ActiveSelf) n++;
        return n;
    }
}
