/*
 * Supplies the types that the JSON of the content tests names, with fields chosen to cover the
 * kinds of value a file can hold. Type names, field names and initial values are part of the
 * expected results, so changing one here breaks tests that never mention this code directly.
 */
namespace Timberholm.Host.Tests;

// Small component and asset types the content tests author against.

public enum eKind { None, Oak, Pine }

public sealed class TestMaterial { public string name; public Rgba color = Rgba.White; public float glossy; }

public class Step { public int amount; public string label = "none"; }
public abstract class Shape { public float size; }
public sealed class BoxShape : Shape { public Vec3 extents; }
public struct Point { public int x, y; }

public sealed class TestBalancing
{
    public string name;
    /// <summary>
    /// A key absent from the file leaves the initial value in place.
    /// </summary>
    public int startLife = 3;
    public float speed = 1;
    public float limit;
    public List<int> costs = new();
    public eKind kind;
    public eKind[] kinds;
    public Dictionary<string, float> multipliers;
    public Dictionary<eKind, int> byKind;
    public Vec3 offset;
    public Quat turn = Quat.Identity;
    public Rgba tint;
    public TestMaterial material;
    public List<TestMaterial> materials;
    public IReadOnlyList<string> labels;
    public Template spawn;
    public Step[] steps;
    public Shape shape;
    public Point point;
    public char key;
    public int? maybe;
    /// <summary>
    /// Present to be refused: content that writes it gets "the field is read-only".
    /// </summary>
    public readonly int fixedValue = 1;
    public Transform anchor;
}

public class TreeComp : Component
{
    public int life = 3;
    public Transform trunk;
    public Leaves leaves;
    public SceneObject self;
    public List<Transform> parts;
    public TestMaterial material;
    public TestBalancing balancing;
    /// <summary>
    /// Stays at -1 until OnCreate copies life into it. A tree whose file says 5 must show 5 here; 3
    /// would mean creation ran before the fields were set.
    /// </summary>
    public int createdLife = -1;
    protected internal override void OnCreate() => createdLife = life;
}

public class Leaves : Component { public TreeComp tree; public Rgba colour; }

public class ScreenComp : Component { public string screenName; public ScreenComp next; }

public class Marker : Component { public string note; }

public class Spawner : Component
{
    public Template template;
    public List<Template> others;
    public TreeComp firstTree;
    public Transform deepLeaves;
}

public static class Nest { public class Inner : Component { public int value; } }

/// <summary>
/// Color can be written in content because of its attribute; Hidden lacks it and is reported as an
/// unknown field.
/// </summary>
public class Tint : Component, IColorTarget { [ContentField] public Rgba Color { get; set; } public Rgba Hidden { get; set; } }
public class Painter : Component { public IColorTarget target; }

/// <summary>
/// Its own "type" field takes the usual key, so content names this class by "$type".
/// </summary>
public class Typed : Component { public string type; public Upgrade upgrade; public class Upgrade { public string type; } }
