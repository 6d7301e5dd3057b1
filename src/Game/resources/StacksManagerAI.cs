/*
 * Gathers the log columns among its direct children on creation, then passes them with each wood
 * amount to StackRule, which shows or hides single logs.
 */
using System.Collections.Generic;

/// <summary>The pile of logs on a worker's back, driven by the worker's load.</summary>
public class StacksManagerAI : Component
{
    public LumberAI ai;
    public List<StackController> stackControllers;

    protected override void OnCreate()
    {
        stackControllers = new List<StackController>();
        foreach (var child in Transform.Children)
        {
            var c = child.SceneObject.GetComponent<StackController>();
            // Child order is fill order, since StackRule offsets each column by the logs before
            // it.
            if (c != null) stackControllers.Add(c);
        }
    }

    protected override void OnStart()
    {
        ai = GetComponentInParent<LumberAI>();
        // Zero hides every log, as 2 * j < 0 - s never holds.
        SetStacks(0);
    }

    public void SetStacks(int _woodCount) => StackRule.SetStacks(stackControllers, _woodCount);

    /// <summary>Logs shown in total.</summary>
    public int ShownLogs()
    {
        int n = 0;
        foreach (var c in stackControllers) foreach (var l in c.stacks) if (l.ActiveSelf) n++;
        return n;
    }
}
