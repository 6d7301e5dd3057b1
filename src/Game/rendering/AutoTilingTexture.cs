/// <summary>Sets its mesh's texture tiling from the object's scale (a stretched plank keeps its grain), then switches itself off.</summary>
public class AutoTilingTexture : Component
{
    protected override void OnCreate()
    {
        var r = GetComponent<MeshRenderer>();
        if (r != null && r.material != null)
        {
            var s = Transform.LocalScale;
            r.material.mainTextureScale = new Vec2(s.X, s.Y);
        }
        Enabled = false;
    }
}
