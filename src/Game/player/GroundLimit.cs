/// <summary>The walkable rectangle of a ground plate, centred on this object: <c>xLimit</c> wide and <c>zLimit</c> deep.</summary>
public class GroundLimit : Component
{
    public float xLimit = 10f;
    public float zLimit = 10f;

    public float GetLimitX(bool _positive) => Transform.Position.X + (_positive ? xLimit : -xLimit) * 0.5f;
    public float GetLimitZ(bool _positive) => Transform.Position.Z + (_positive ? zLimit : -zLimit) * 0.5f;

    /// <summary>
    /// The edge clamp: a position is held back on an axis only when it lies past the same edge of every limit, and then
    /// it is put on that edge of the first limit. Height and the other axis are kept.
    /// </summary>
    public static Vec3 Clamp(Vec3 position, List<GroundLimit> limits)
    {
        int n = limits.Count;
        if (n == 0) return position;
        int a = 0, b = 0, c = 0, d = 0;
        for (int i = 0; i < n; i++)
        {
            var l = limits[i];
            if (position.X > l.GetLimitX(true)) a++;
            else if (position.X < l.GetLimitX(false)) b++;
            if (position.Z > l.GetLimitZ(true)) c++;
            else if (position.Z < l.GetLimitZ(false)) d++;
        }
        var first = limits[0];
        if (a == n) position.X = first.GetLimitX(true);
        else if (b == n) position.X = first.GetLimitX(false);
        if (c == n) position.Z = first.GetLimitZ(true);
        else if (d == n) position.Z = first.GetLimitZ(false);
        return position;
    }
}
