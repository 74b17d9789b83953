using System.Runtime.InteropServices;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace TimberHaul.Engine.Desktop;

/// <summary>One instance of a batch as the shaders read it: the model matrix as System.Numerics has it (row
/// vectors; its memory is the column-major matrix GL reads, so no transpose) and the colour.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public Matrix4x4 Model;
    public Vector4 Color;
}

/// <summary>The lit shader and the depth-only shader, drawn straight through rlgl: the instances of a whole pass
/// sit in one vertex buffer uploaded once, and each draw only points the instance attributes at its own range.
/// (raylib's DrawMeshInstanced makes and frees a buffer and rebinds every texture and uniform per call, which a
/// software GL pays for in every one of a frame's hundred draws.)</summary>
internal sealed unsafe class LitMaterial : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int TransformLocation = 10;
    private const int ColorLocation = 14;
    private static readonly int Stride = sizeof(InstanceData);

    // One lit program per (texture, shadows) pair: a software renderer runs both sides of a branch on every pixel,
    // so a plain-coloured surface in a program that could sample a texture still pays for the fetch.
    private readonly LitProgram[] _programs = new LitProgram[4];
    private readonly Shader _depthShader;
    private readonly int _locDepthMvp;
    private Texture2D _shadowMap;
    private uint _boundTexture;
    private bool _shadowed;
    private LitProgram? _current;

    public LitMaterial()
    {
        CompareShadows = GlExtras.Available;
        for (int i = 0; i < _programs.Length; i++)
        {
            _programs[i] = new LitProgram(textured: (i & 1) != 0, shadowed: (i & 2) != 0, CompareShadows);
            MissingUniforms += _programs[i].MissingUniforms;
        }
        White = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        _depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        if (_depthShader.Id == 0) throw new InvalidOperationException("The shadow depth shader did not compile.");
        _locDepthMvp = Raylib.GetShaderLocation(_depthShader, "mvp");
        SetShadow(default, Matrix4x4.Identity, 0f, 0f, 0f);
    }

    public Texture2D White { get; }

    /// <summary>True when the shader reads the shadow map through a comparing sampler: the map must then be made
    /// one with <see cref="GlExtras.MakeShadowCompare"/>.</summary>
    public bool CompareShadows { get; }

    /// <summary>Uniforms the renderer sets that the compiled lit programs do not have.</summary>
    public int MissingUniforms { get; }

    /// <summary>The shadow map (bound as texture1) and the light's view-projection (raylib layout);
    /// strength 0 switches shadows off.</summary>
    public void SetShadow(Texture2D depth, Matrix4x4 lightViewProj, float strength, float bias, float texel)
    {
        _shadowMap = depth;
        _shadowed = depth.Id != 0 && strength > 0f;
        var p = new Vector4(_shadowed ? strength : 0f, bias, texel, 0f);
        for (int i = 2; i < _programs.Length; i++)
        {
            Raylib.SetShaderValueMatrix(_programs[i].Shader, _programs[i].ShadowVP, lightViewProj);
            Uniform(_programs[i].Shader, _programs[i].ShadowParams, p, ShaderUniformDataType.Vec4);
        }
    }

    // The generic overload of SetShaderValue allocates a little on every call; this one does not.
    private static void Uniform<T>(Shader shader, int loc, T value, ShaderUniformDataType type) where T : unmanaged
        => Raylib.SetShaderValue(shader, loc, &value, type);

    /// <summary>Light travelling along <paramref name="lightDir"/> (right-handed space), fog from
    /// <paramref name="fogRange"/>.X to .Y world units from the eye.</summary>
    public void SetScene(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 eye, Vector3 fogColor, Vector2 fogRange)
    {
        var fog = new Vector2(fogRange.X, 1f / MathF.Max(fogRange.Y - fogRange.X, 0.001f));
        foreach (LitProgram lp in _programs)
        {
            Uniform(lp.Shader, lp.LightDir, lightDir, ShaderUniformDataType.Vec3);
            Uniform(lp.Shader, lp.LightColor, lightColor, ShaderUniformDataType.Vec3);
            Uniform(lp.Shader, lp.Ambient, ambient, ShaderUniformDataType.Vec3);
            Uniform(lp.Shader, lp.ViewPos, eye, ShaderUniformDataType.Vec3);
            Uniform(lp.Shader, lp.FogColor, fogColor, ShaderUniformDataType.Vec3);
            Uniform(lp.Shader, lp.FogRange, fog, ShaderUniformDataType.Vec2);
        }
    }

    /// <summary>Starts the lit pass: <paramref name="viewProj"/> is System.Numerics (row vectors).</summary>
    public void BeginLit(in Matrix4x4 viewProj)
    {
        Matrix4x4 mvp = Matrix4x4.Transpose(viewProj);
        int slot0 = 0, slot1 = 1;
        foreach (LitProgram lp in _programs)
        {
            Rlgl.EnableShader(lp.Shader.Id);
            Rlgl.SetUniformMatrix(lp.Mvp, mvp);
            Rlgl.SetUniform(lp.Texture0, &slot0, (int)ShaderUniformDataType.Int, 1);
            Rlgl.SetUniform(lp.Texture1, &slot1, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_shadowMap.Id != 0 ? _shadowMap.Id : White.Id);
        Rlgl.ActiveTextureSlot(0);
        _boundTexture = uint.MaxValue;
        _current = null;
        Use(null);
    }

    /// <summary>The surface texture of the next draws (null: colour only, with a program that fetches none) and
    /// whether they may lie in shadow (false: a program that does not look the shadow map up).</summary>
    public void Use(Texture2D? texture, bool mayBeShadowed = true)
    {
        uint id = texture?.Id ?? 0;
        if (id != _boundTexture)
        {
            _boundTexture = id;
            Rlgl.EnableTexture(id != 0 ? id : White.Id);
        }
        LitProgram lp = _programs[(id != 0 ? 1 : 0) | (_shadowed && mayBeShadowed ? 2 : 0)];
        if (lp == _current) return;
        _current = lp;
        Rlgl.EnableShader(lp.Shader.Id);
    }

    /// <summary>Starts the depth-only shadow pass.</summary>
    public void BeginDepth(in Matrix4x4 viewProj)
    {
        Rlgl.EnableShader(_depthShader.Id);
        Rlgl.SetUniformMatrix(_locDepthMvp, Matrix4x4.Transpose(viewProj));
    }

    /// <summary>Draws <paramref name="count"/> instances starting at <paramref name="first"/> of the pass's
    /// instance buffer with the shader of the current pass.</summary>
    public static void Draw(RMesh mesh, uint instanceBuffer, int first, int count)
    {
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        Rlgl.EnableVertexBuffer(instanceBuffer);
        int offset = first * Stride;
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(TransformLocation + i);
            Rlgl.SetVertexAttribute(TransformLocation + i, 4, GlFloat, false, Stride, offset + (int)i * 16);
            Rlgl.SetVertexAttributeDivisor(TransformLocation + i, 1);
        }
        Rlgl.EnableVertexAttribute(ColorLocation);
        Rlgl.SetVertexAttribute(ColorLocation, 4, GlFloat, false, Stride, offset + 64);
        Rlgl.SetVertexAttributeDivisor(ColorLocation, 1);
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
    }

    /// <summary>Leaves GL as raylib's own drawing expects it.</summary>
    public static void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        foreach (LitProgram lp in _programs) Raylib.UnloadShader(lp.Shader);
        Raylib.UnloadShader(_depthShader);
    }
}

/// <summary>One compiled variant of the lit shader and where its uniforms live.</summary>
internal sealed class LitProgram
{
    public readonly Shader Shader;
    public readonly int Mvp, LightDir, LightColor, Ambient, ViewPos, FogColor, FogRange, ShadowVP, ShadowParams, Texture0, Texture1;
    public readonly int MissingUniforms;

    public LitProgram(bool textured, bool shadowed, bool compareSampler)
    {
        Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertexFor(shadowed), Shaders.LitFragment(textured, shadowed, compareSampler));
        if (Shader.Id == 0) throw new InvalidOperationException("The lit shader did not compile.");
        Mvp = Raylib.GetShaderLocation(Shader, "mvp");
        LightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        Ambient = Raylib.GetShaderLocation(Shader, "ambient");
        ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        FogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        ShadowVP = Raylib.GetShaderLocation(Shader, "shadowVP");
        ShadowParams = Raylib.GetShaderLocation(Shader, "shadowParams");
        Texture0 = Raylib.GetShaderLocation(Shader, "texture0");
        Texture1 = Raylib.GetShaderLocation(Shader, "texture1");
        // A uniform renamed in the shader but not here draws wrong light or no shadows: the renderer logs it. Not a
        // refusal, since a driver may drop a uniform its compiler finds unused and the picture is still right.
        var required = new List<int> { Mvp, LightDir, LightColor, Ambient, ViewPos, FogColor, FogRange };
        if (textured) required.Add(Texture0);
        if (shadowed) required.AddRange([ShadowVP, ShadowParams, Texture1]);
        foreach (int loc in required)
            if (loc < 0) MissingUniforms++;
    }
}

/// <summary>A vertex buffer of instances, refilled every pass; grows as needed, never shrinks.</summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    private InstanceData[] _data = new InstanceData[256];
    private uint _vbo;
    private int _capacity;

    public int Count { get; private set; }
    public uint Id => _vbo;

    public void Clear() => Count = 0;

    public void Add(in Matrix4x4 model, in Vector4 color)
    {
        if (Count == _data.Length) Array.Resize(ref _data, _data.Length * 2);
        ref InstanceData d = ref _data[Count++];
        d.Model = model;
        d.Color = color;
    }

    public void Upload()
    {
        if (Count == 0) return;
        int bytes = Count * sizeof(InstanceData);
        fixed (InstanceData* p = _data)
        {
            if (_vbo == 0 || Count > _capacity)
            {
                if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
                _capacity = _data.Length;
                _vbo = Rlgl.LoadVertexBuffer(null, _capacity * sizeof(InstanceData), true);
            }
            Rlgl.UpdateVertexBuffer(_vbo, p, bytes, 0);
        }
        Rlgl.DisableVertexBuffer();
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
    }
}
