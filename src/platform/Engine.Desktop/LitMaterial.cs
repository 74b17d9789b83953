using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace TimberHaul.Engine.Desktop;

/// <summary>The lit shader and the one material every instanced batch is drawn with.</summary>
internal sealed unsafe class LitMaterial : IDisposable
{
    private readonly Shader _shader;
    private Material _material;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogRange, _locShadowVP, _locShadowParams;
    private readonly Shader _depthShader;
    private Material _depthMaterial;

    public LitMaterial()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (_shader.Id == 0) throw new InvalidOperationException("The lit shader did not compile.");
        // DrawMeshInstanced feeds per-instance matrices through the model-matrix slot as a vertex attribute.
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locShadowVP = Raylib.GetShaderLocation(_shader, "shadowVP");
        _locShadowParams = Raylib.GetShaderLocation(_shader, "shadowParams");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        White = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = White;

        _depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        if (_depthShader.Id == 0) throw new InvalidOperationException("The shadow depth shader did not compile.");
        _depthShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depthShader, "instanceTransform");
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
        SetShadow(default, Matrix4x4.Identity, 0f, 0f, 0f);
    }

    /// <summary>The shadow map (bound as texture1) and the light's view-projection (raylib layout);
    /// strength 0 switches shadows off.</summary>
    public void SetShadow(Texture2D depth, Matrix4x4 lightViewProj, float strength, float bias, float texel)
    {
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = depth.Id != 0 ? depth : White;
        Raylib.SetShaderValueMatrix(_shader, _locShadowVP, lightViewProj);
        Uniform(_locShadowParams, new Vector4(depth.Id != 0 ? strength : 0f, bias, texel, 0f), ShaderUniformDataType.Vec4);
    }

    // The generic overload of SetShaderValue allocates a little on every call; this one does not.
    private void Uniform<T>(int loc, T value, ShaderUniformDataType type) where T : unmanaged
        => Raylib.SetShaderValue(_shader, loc, &value, type);

    /// <summary>Draws instances into the current depth-only target.</summary>
    public void DrawDepth(RMesh mesh, Matrix4x4[] transforms, int count)
    {
        fixed (Matrix4x4* m = transforms) Raylib.DrawMeshInstanced(mesh, _depthMaterial, m, count);
    }

    public Texture2D White { get; }

    /// <summary>Light travelling along <paramref name="lightDir"/> (right-handed space), fog from
    /// <paramref name="fogRange"/>.X to .Y world units from the eye.</summary>
    public void SetScene(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 eye, Vector3 fogColor, Vector2 fogRange)
    {
        Uniform(_locLightDir, lightDir, ShaderUniformDataType.Vec3);
        Uniform(_locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Uniform(_locAmbient, ambient, ShaderUniformDataType.Vec3);
        Uniform(_locViewPos, eye, ShaderUniformDataType.Vec3);
        Uniform(_locFogColor, fogColor, ShaderUniformDataType.Vec3);
        Uniform(_locFogRange, fogRange, ShaderUniformDataType.Vec2);
    }

    public void SetSurface(RColor color, Texture2D texture)
    {
        MaterialMap* map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = color;
        map->Texture = texture;
    }

    /// <summary>Draws <paramref name="count"/> instances; matrices are raylib's (transposed System.Numerics).</summary>
    public void Draw(RMesh mesh, Matrix4x4[] transforms, int count)
    {
        fixed (Matrix4x4* m = transforms) Raylib.DrawMeshInstanced(mesh, _material, m, count);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_depthShader);
    }
}
