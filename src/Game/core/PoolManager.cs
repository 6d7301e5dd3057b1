using System.Collections.Generic;

/// <summary>The designer list of pools: template, start quantity, name.</summary>
public class PoolManagerSettings
{
    public string name;
    public List<PoolManager.Pool> pools = new();
}

/// <summary>
/// Keeps idle copies of short-lived objects (wood pieces, one-shot effects) per pool and hands them out by pool name;
/// a pool that runs dry grows by one object. Objects come back first in, first out.
/// </summary>
public class PoolManager : Component
{
    public class Pool
    {
        /// <summary>Name of the object template; its root carries a <see cref="PoolObject"/>.</summary>
        public Template poolPrefab;
        [ContentRange(0, 10000)] public int startPoolQuantity;
        public string poolName;
        public List<PoolObject> poolAvailable = new();
        public List<PoolObject> poolUnAvailable = new();
        public SceneObject poolParent;
    }

    public static PoolManager Instance { get => GameContext.Current.PoolManager; set => GameContext.Current.PoolManager = value; }

    public PoolManagerSettings poolSettings;
    public List<Pool> pools = new();
    public SceneObject poolsParent;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStart() => SetUp();

    /// <summary>Builds the run-time pools from the settings (called when the scene starts the manager).</summary>
    public void SetUp()
    {
        pools = new List<Pool>();
        poolsParent = Engine.CreateObject("poolsParent");
        if (poolSettings?.pools == null) return;
        foreach (var entry in poolSettings.pools)
        {
            var pool = new Pool
            {
                poolPrefab = entry.poolPrefab,
                startPoolQuantity = entry.startPoolQuantity,
                poolName = entry.poolName,
            };
            if (!string.IsNullOrEmpty(pool.poolName))
            {
                string reported = TemplatePoolName(pool.poolPrefab);
                if (reported != null) pool.poolName = reported;
            }
            pool.poolParent = Engine.CreateObject("Pool_" + (pool.poolName ?? pool.poolPrefab.Name), poolsParent.Transform);
            pools.Add(pool);
            for (int i = 0; i < pool.startPoolQuantity; i++) Grow(pool);
        }
    }

    /// <summary>The name the template's pooled object reports, read from an unstarted copy that is thrown away.</summary>
    string TemplatePoolName(Template template)
    {
        if (!template.IsSet || Engine.Templates == null || !Engine.Templates.HasTemplate(template.Name)) return null;
        var probe = Engine.Templates.BuildTemplate(Engine, template.Name, null);
        var po = probe.GetComponent<PoolObject>();
        string name = po?.GetName();
        Engine.DestroyImmediate(probe);
        return name;
    }

    PoolObject Grow(Pool pool)
    {
        var obj = Engine.Instantiate(pool.poolPrefab, pool.poolParent.Transform);
        var po = obj?.GetComponent<PoolObject>();
        if (po == null)
        {
            if (obj != null) Engine.DestroyImmediate(obj);
            Log.Warning($"Pool template '{pool.poolPrefab}' has no pooled object on its root.");
            return null;
        }
        pool.poolAvailable.Add(po);
        po.Init();
        return po;
    }

    public PoolObject GetFromPool(string poolName)
    {
        for (int i = 0; i < pools.Count; i++)
        {
            var pool = pools[i];
            if (!string.Equals(pool.poolName, poolName, StringComparison.Ordinal)) continue;
            if (pool.poolAvailable.Count == 0) Grow(pool);
            if (pool.poolAvailable.Count == 0) continue;
            var po = pool.poolAvailable[0];
            pool.poolUnAvailable.Add(po);
            pool.poolAvailable.RemoveAt(0);
            po.SceneObject.SetActive(true);
            po.Active();
            return po;
        }
        return null;
    }

    public void SendBackToPool(PoolObject poolObject)
    {
        if (poolObject == null) return;
        for (int i = 0; i < pools.Count; i++)
        {
            var pool = pools[i];
            int k = pool.poolUnAvailable.IndexOf(poolObject);
            if (k < 0) continue;
            poolObject.Clear();
            poolObject.Transform.SetParent(pool.poolParent.Transform, true);
            pool.poolAvailable.Add(poolObject);
            pool.poolUnAvailable.RemoveAt(k);
            return;
        }
    }

    /// <summary>Drops a destroyed object from whichever list holds it.</summary>
    internal void Forget(PoolObject poolObject)
    {
        for (int i = 0; i < pools.Count; i++)
        {
            pools[i].poolAvailable.Remove(poolObject);
            pools[i].poolUnAvailable.Remove(poolObject);
        }
    }

    /// <summary>Objects of a pool handed out and not yet back (0 for an unknown name).</summary>
    public int CountOut(string poolName)
    {
        foreach (var p in pools) if (p.poolName == poolName) return p.poolUnAvailable.Count;
        return 0;
    }
}
