/*
 * Compiles the shaders for lit objects, ground shadows and the sea, and keeps their uniform
 * locations so that drawing needs no lookups by name. The constructors need a live graphics
 * context. Each frame SetSceneUniforms passes light, eye and fog to the lit and sea programs
 * through SetScene, before any batch is drawn; DrawBatch then sets the colours and other values
 * that differ per material.
 */
using System.Numerics;
using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

// The compiled shaders of the scene pass and their uniform locations.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>The compiled lit shader with its material and uniform locations.</summary>
    sealed class LitProgram
    {
        public Shader Shader;
        public RMaterial Material;
        /// <summary>
        /// Base, Emission and Unlit are set for each batch in DrawBatch, the others once a frame in
        /// SetScene.
        /// </summary>
        public int Base, Emission, LightDir, LightColor, Ambient, ViewPos, FogColor, FogStart, FogEnd, Unlit;

        public LitProgram(string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, fragment);
            // DrawMeshInstanced feeds the per-instance matrices to the attribute stored in this
            // slot; without it the instances would not get their transforms.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Material = Raylib.LoadMaterialDefault(); Material.Shader = Shader;
            Base = L(Shader, "baseColor"); Emission = L(Shader, "emission"); LightDir = L(Shader, "lightDir");
            LightColor = L(Shader, "lightColor"); Ambient = L(Shader, "ambientColor"); ViewPos = L(Shader, "viewPos");
            FogColor = L(Shader, "fogColor"); FogStart = L(Shader, "fogStart"); FogEnd = L(Shader, "fogEnd"); Unlit = L(Shader, "unlit");
        }

        /// <summary>
        /// Uniform values stay in the program until set again, so one call serves all the frame's
        /// lit batches, including regions drawn again.
        /// </summary>
        public void SetScene(Vec3 lightDir, Vec3 lightCol, Vec3 ambient, Vec3 eye, Vec3 fogColor, float fogStart, float fogEnd)
        {
            SetVec3(Shader, LightDir, lightDir); SetVec3(Shader, LightColor, lightCol); SetVec3(Shader, Ambient, ambient);
            SetVec3(Shader, ViewPos, eye); SetVec3(Shader, FogColor, fogColor);
            SetFloat(Shader, FogStart, fogStart); SetFloat(Shader, FogEnd, fogEnd);
        }
    }

    /// <summary>The compiled shader of the ground shadow spots (drawn through Raylib's batch: position, disc, darkness).</summary>
    sealed class ShadowProgram
    {
        public Shader Shader;
        public int ShadowColor, FogColor, ViewPos, FogStart, FogEnd;

        /// <summary>
        /// Needs no material or instance attribute, since the spots are not drawn as instanced
        /// meshes.
        /// </summary>
        public ShadowProgram()
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.ShadowVertex, Shaders.ShadowFragment);
            ShadowColor = L(Shader, "shadowColor"); FogColor = L(Shader, "fogColor"); ViewPos = L(Shader, "viewPos");
            FogStart = L(Shader, "fogStart"); FogEnd = L(Shader, "fogEnd");
        }
    }

    /// <summary>A compiled sea shader (the shore's, or the open water's) with its material and uniform locations.</summary>
    sealed class WaterProgram
    {
        public Shader Shader;
        public RMaterial Material;
        /// <summary>
        /// Water, Shallow, Rim, RimSize and Foam come from the batch's material in DrawBatch; the
        /// rest are set by SetScene.
        /// </summary>
        public int Water, Shallow, Rim, RimSize, Foam, Time, ShoreRect, ShoreRange, LightColor, ViewPos, FogColor, FogStart, FogEnd;

        public WaterProgram(string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.InstancedVertex, fragment);
            // The sea goes through DrawMeshInstanced too, even a grid drawn once with an identity
            // transform, so it needs the same attribute binding as the lit shader.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Material = Raylib.LoadMaterialDefault(); Material.Shader = Shader;
            Water = L(Shader, "waterColor"); Shallow = L(Shader, "shallowColor"); Rim = L(Shader, "rimColor");
            RimSize = L(Shader, "rimSize"); Foam = L(Shader, "foamOpacity"); Time = L(Shader, "time");
            ShoreRect = L(Shader, "shoreRect"); ShoreRange = L(Shader, "shoreRange");
            LightColor = L(Shader, "lightColor"); ViewPos = L(Shader, "viewPos"); FogColor = L(Shader, "fogColor");
            FogStart = L(Shader, "fogStart"); FogEnd = L(Shader, "fogEnd");
        }

        /// <summary>
        /// The shore and open water are separate programs with separate uniforms, so each needs its
        /// own call every frame; both get the same time and shore rectangle, which keeps them in
        /// step.
        /// </summary>
        public void SetScene(Vec3 lightCol, Vec3 eye, Vec3 fogColor, float fogStart, float fogEnd, float time, Vector4 shoreRect)
        {
            SetVec3(Shader, LightColor, lightCol); SetVec3(Shader, ViewPos, eye); SetVec3(Shader, FogColor, fogColor);
            SetFloat(Shader, FogStart, fogStart); SetFloat(Shader, FogEnd, fogEnd);
            SetFloat(Shader, Time, time);
            SetFloat(Shader, ShoreRange, SceneRenderer.ShoreRange);
            // Set directly because SetVec4 takes a colour, not a Vector4; OpenGL ignores a
            // location of -1.
            Raylib.SetShaderValue(Shader, ShoreRect, shoreRect, ShaderUniformDataType.Vec4);
        }
    }
}
