/// <summary>
/// The show of wood or coins handed over by a building: pooled pieces that rise from a spot and fly to the lumberjack
/// one after the other. They give nothing when they arrive; the building has already counted what they stand for.
/// </summary>
public static class FlyingPieces
{
    /// <summary>Sends <paramref name="count"/> pieces from <paramref name="from"/>, the k-th leaving k / 10 s after the first.</summary>
    public static void Send(string poolName, Transform from, int count)
    {
        var pools = PoolManager.Instance;
        if (pools == null || count <= 0 || string.IsNullOrEmpty(poolName)) return;
        var container = LevelManager.Instance?.gameContainer?.Transform;
        var start = from?.Position ?? Player.Instance?.Transform.Position ?? Vec3.Zero;
        for (int k = 0; k < count; k++)
        {
            if (pools.GetFromPool(poolName) is not ResourceDrop piece) continue;
            piece.Transform.Position = start;
            piece.Transform.Rotation = Quat.Identity;
            if (container != null) piece.Transform.SetParent(container, true);
            piece.giveResource = false;
            piece.PlayPlayerAttraction(k / 10f);
        }
    }
}
