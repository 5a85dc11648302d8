/*
 * Keeps GPU copies of draw lists, images and shaders and issues one indexed draw for each batch
 * that has something to show. A frame is Begin, then DrawList or DrawFullScreen calls, then End;
 * Draw wraps that order. Each list passes through Upload, BindList, DrawBatch and ResetState, and
 * DrawBatch gets programs and textures from Program, SetUniforms and TextureId. GPU copies last
 * across frames and lists and textures are sent again when their Version differs, whereas the
 * record of bound state is valid within one list only.
 */
using System.Numerics;
using System.Text;
using Brume.Platform.Logging;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.UI;
using Raylib_cs;
using BrumeShader = Brume.Platform.Rendering.Shader;
using Material = Brume.Platform.Rendering.Material;
using RenderBatch = Brume.Platform.Rendering.RenderBatch;
using BrumeTexture = Brume.Platform.Rendering.Texture;

namespace Brume.Desktop.Rendering;

/// <summary>
/// Draws draw lists (cameras' world lists, canvases and the screen list) with rlgl: one vertex buffer per draw list holding every
/// channel of the UI vertex (position, normal, tangent, colour, uv0 to uv3), one draw call per batch with the
/// batch's shader, material uniforms, textures and clip rectangle; and full-screen passes over a GPU texture.
/// Within one list, what the previous batch set and this one shares (program, vertex buffers, attributes'
/// layout, texture bindings, clip) is not set again; each program remembers the material and sizes its uniforms
/// were last set from, so a batch of the same material sets only what differs. Depends on a current Raylib
/// window (OpenGL 3.3).
/// </summary>
public sealed unsafe class RaylibDrawListRenderer : IDisposable
{
    /// <summary>
    /// These are OpenGL's own enum values, handed through rlgl as plain integers, so they cannot be
    /// renumbered.
    /// </summary>
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    /// <summary>
    /// OpenGL 3.3 guarantees at least 16 attribute locations, so disabling 0 to 15 stays in range.
    /// </summary>
    private const int MaxAttributes = 16;
    private const int TextureMinFilter = 0x2801;
    private const int TextureMagFilter = 0x2800;
    private const int FilterLinear = 0x2601;
    private const int FilterNearest = 0x2600;
    private const int TextureWrapS = 0x2802;
    private const int TextureWrapT = 0x2803;
    private const int WrapRepeat = 0x2901;
    private const int WrapClampToEdge = 0x812F;

    /// <summary>
    /// Offsets are running byte sums: position takes 3 floats (0 to 12), normal 3 (to 24), tangent
    /// 4 (to 40), colour 4 bytes (to 44), and four uv pairs of 8 bytes end at 76.
    /// GpuProgram.Attributes is indexed by position in this table.
    /// </summary>
    private static readonly (string Name, int Components, int Type, bool Normalized, int Offset)[] Channels =
    [
        ("in_position", 3, GlFloat, false, 0),
        ("in_normal", 3, GlFloat, false, 12),
        ("in_tangent", 4, GlFloat, false, 24),
        ("in_color", 4, GlUnsignedByte, true, 40),
        ("in_uv0", 2, GlFloat, false, 44),
        ("in_uv1", 2, GlFloat, false, 52),
        ("in_uv2", 2, GlFloat, false, 60),
        ("in_uv3", 2, GlFloat, false, 68),
    ];

    /// <summary>
    /// Keyed by identity, since lists and textures change in place and their Version tells when.
    /// End drops unused lists, while textures and programs stay until Dispose.
    /// </summary>
    private readonly Dictionary<DrawList, GpuList> _lists = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<BrumeTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<BrumeShader, GpuProgram> _programs = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The default UI shader, compiled when a first shader fails and then shared by later failures.
    /// </summary>
    private GpuProgram? _fallback;
    private bool _disposed;

    // What the current list's earlier batches left bound; forgotten when a list ends, since Raylib's own drawing
    // changes the same bindings between lists.
    private GpuProgram? _boundProgram;
    /// <summary>
    /// The vertex the attribute pointers start at, or -1 when they must be set anew for the list or
    /// program.
    /// </summary>
    private int _attributesStart = -1;
    private Rect? _boundClip;
    /// <summary>
    /// A null clip is a real state (no clipping), so this flag tells it apart from a clip not yet
    /// set.
    /// </summary>
    private bool _clipKnown;
    private int _activeSlot = -1;
    /// <summary>
    /// The texture id last bound to each slot; 0 means unknown, which forces a bind.
    /// </summary>
    private readonly uint[] _slotTextures = new uint[MaxTrackedSlots];
    private const int MaxTrackedSlots = 16;

    static RaylibDrawListRenderer()
    {
        // Compares the total size only: fields reordered within the same 76 bytes must be matched
        // by hand in Channels.
        if (UIVertex.SizeInBytes != 76) throw new InvalidOperationException("the UI vertex layout changed; update the renderer's channel offsets");
    }

    /// <summary>
    /// The lists seen since Begin, empty ones included; End takes it as the set to keep.
    /// </summary>
    private readonly HashSet<DrawList> _used = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A unit quad filled on the first full-screen pass and reused for later ones, whatever their
    /// material.
    /// </summary>
    private readonly DrawList _quad = new();

    /// <summary>Draw calls issued since the last <see cref="Begin"/>.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Draws the lists in order over a screen of the given size in pixels.</summary>
    public void Draw(IEnumerable<DrawList> lists, int screenWidth, int screenHeight)
    {
        Begin();
        try
        {
            foreach (var list in lists) DrawList(list, screenWidth, screenHeight);
        }
        finally
        {
            // Runs even if a list throws, so Raylib gets its culling and scissor state back.
            End();
        }
    }

    /// <summary>Starts a frame's drawing: whatever Raylib queued so far is drawn first.</summary>
    public void Begin()
    {
        // Queued geometry has to go out before the state changes below, or it would be drawn
        // later, under the wrong state and in the wrong order.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        LastDrawCalls = 0;
        _used.Clear();
    }

    /// <summary>Draws one list's batches; its GPU buffers are kept while the list is drawn every frame.</summary>
    public void DrawList(DrawList list, int screenWidth, int screenHeight)
    {
        // Counted as used before the empty test, so a list that is empty for a frame can keep its
        // buffers.
        _used.Add(list);
        if (list.Batches.Count == 0) return;
        var gpu = Upload(list);
        try
        {
            BindList(gpu);
            foreach (var batch in list.Batches) DrawBatch(gpu, batch, screenWidth, screenHeight, null);
        }
        finally
        {
            ResetState();
        }
    }

    /// <summary>Draws a GPU texture over the whole screen (or target) through a material: one full-screen pass.</summary>
    public void DrawFullScreen(uint textureId, int textureWidth, int textureHeight, Material material, int screenWidth, int screenHeight)
    {
        _used.Add(_quad);
        if (_quad.Batches.Count == 0)
        {
            DrawListBuilder.AddQuad(_quad, material, BrumeTexture.White, new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0), new Brume.Platform.Mathematics.Color32(255, 255, 255, 255), new Vector4(0, 0, 1, 1));
        }
        // The quad spans the unit square; the screen size uniform makes it cover the target.
        var gpu = Upload(_quad);
        try
        {
            BindList(gpu);
            // The copy made by "with" leaves the stored batch as it was. A screen size of 1 by 1
            // matches the unit quad, and the tuple replaces the batch's own white texture.
            DrawBatch(gpu, _quad.Batches[0] with { Material = material }, 1, 1, (textureId, textureWidth, textureHeight));
        }
        finally
        {
            ResetState();
        }
    }

    /// <summary>Ends the frame's drawing and lets go of the buffers of lists that were not drawn.</summary>
    public void End()
    {
        Rlgl.DisableScissorTest();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        if (_lists.Count <= _used.Count) return;
        // Copied to an array first, because the loop removes entries from the dictionary being
        // searched.
        foreach (var stale in _lists.Keys.Where(k => !_used.Contains(k)).ToArray())
        {
            _lists[stale].Release();
            _lists.Remove(stale);
        }
    }

    /// <summary>
    /// The vertex array remembers the attributes enabled when the list was last drawn, perhaps for
    /// another program's locations. All are switched off here, and DrawBatch enables those its
    /// program reads.
    /// </summary>
    private void BindList(GpuList gpu)
    {
        Rlgl.EnableVertexArray(gpu.Vao);
        Rlgl.EnableVertexBuffer(gpu.Vbo);
        Rlgl.EnableVertexBufferElement(gpu.Ebo);
        for (uint i = 0; i < MaxAttributes; i++) Rlgl.DisableVertexAttribute(i);
    }

    /// <summary>
    /// Clears the record together with the bindings, so the next list sets everything again. The
    /// values remembered in GpuProgram stay, because OpenGL stores uniforms in the program itself.
    /// Slot 0 is left active for drawing outside this class.
    /// </summary>
    private void ResetState()
    {
        _boundProgram = null;
        _attributesStart = -1;
        _clipKnown = false;
        _activeSlot = -1;
        Array.Clear(_slotTextures);
        Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Needs the OpenGL context that made these objects, so it has to run before the window closes.
    /// A second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var l in _lists.Values) l.Release();
        foreach (var t in _textures.Values) Rlgl.UnloadTexture(t.Id);
        foreach (var p in _programs.Values)
        {
            if (p.Owned) Rlgl.UnloadShaderProgram(p.Id);
        }
        if (_fallback is { Owned: true }) Rlgl.UnloadShaderProgram(_fallback.Id);
        _lists.Clear();
        _textures.Clear();
        _programs.Clear();
    }

    /// <summary>
    /// Sets clip, program, uniforms and attribute pointers in that order, skipping what is already
    /// in place, then draws. The list's buffers must be bound by BindList first.
    /// </summary>
    private void DrawBatch(GpuList gpu, RenderBatch batch, int screenWidth, int screenHeight, (uint Id, int Width, int Height)? mainTexture)
    {
        if (batch.IndexCount == 0) return;
        if (!_clipKnown || batch.Clip != _boundClip)
        {
            if (batch.Clip is { } clip)
            {
                // Rounds outward so that partly covered pixels stay visible: XMin 10.4 and XMax
                // 20.2 give x = 10 and a width of 21 - 10 = 11.
                var x = (int)MathF.Floor(clip.XMin);
                var y = (int)MathF.Floor(clip.YMin);
                var w = (int)MathF.Ceiling(clip.XMax) - x;
                var h = (int)MathF.Ceiling(clip.YMax) - y;
                // Nothing can show through an empty clip. Returning before the scissor or its
                // record changes keeps the two in step for the next batch.
                if (w <= 0 || h <= 0) return;
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, y, w, h);
            }
            else
            {
                Rlgl.DisableScissorTest();
            }
            (_boundClip, _clipKnown) = (batch.Clip, true);
        }
        var material = batch.Material;
        var program = Program(material.Shader);
        // Taken before _boundProgram is replaced, since the attribute loop below still needs the
        // answer.
        var sameProgram = ReferenceEquals(program, _boundProgram);
        if (!sameProgram)
        {
            // Must come before SetUniforms, because uniform calls act on the program in use.
            Rlgl.EnableShader(program.Id);
            // Another program's attributes may be enabled at other locations.
            if (_boundProgram != null)
            {
                for (var c = 0; c < Channels.Length; c++)
                {
                    if (_boundProgram.Attributes[c] >= 0) Rlgl.DisableVertexAttribute((uint)_boundProgram.Attributes[c]);
                }
            }
            _boundProgram = program;
            // Locations can differ between programs, so the pointers must be set again even at the
            // same start vertex.
            _attributesStart = -1;
        }
        SetUniforms(program, material, batch.Texture, screenWidth, screenHeight, mainTexture);
        if (_attributesStart != batch.VertexStart)
        {
            // Indices count from the batch's first vertex: the attributes start there.
            var stride = UIVertex.SizeInBytes;
            // Moving the pointers stands in for a base vertex: with VertexStart 100, in_uv0 begins
            // at byte 100 * 76 + 44 = 7644, and index 0 reads vertex 100. A negative location is a
            // channel the program does not read. Within one program a new start moves the pointers
            // but leaves the attributes enabled.
            for (var c = 0; c < Channels.Length; c++)
            {
                var location = program.Attributes[c];
                if (location < 0) continue;
                var (_, components, type, normalized, offset) = Channels[c];
                Rlgl.SetVertexAttribute((uint)location, components, type, normalized, stride, batch.VertexStart * stride + offset);
                if (!sameProgram || _attributesStart < 0) Rlgl.EnableVertexAttribute((uint)location);
            }
            _attributesStart = batch.VertexStart;
        }
        // With a null pointer, IndexStart is an offset into the bound element buffer, counted in
        // 16-bit indices.
        Rlgl.DrawVertexArrayElements(batch.IndexStart, batch.IndexCount, null);
        LastDrawCalls++;
    }

    /// <summary>
    /// Expects the program to be in use already. Screen size, main texture size and material are
    /// compared separately, so a change in one does not resend the others.
    /// </summary>
    private void SetUniforms(GpuProgram program, Material material, BrumeTexture main, int screenWidth, int screenHeight, (uint Id, int Width, int Height)? mainTexture)
    {
        var screen = new Vector2(screenWidth, screenHeight);
        if (program.Screen != screen)
        {
            SetVector(program, "u_screenSize", new Vector4(screen, 0, 0), 2);
            program.Screen = screen;
        }
        // An override skips TextureId, so the batch's own texture is not uploaded. Otherwise the
        // upload happens here, before BindSlot, because it can disturb the active slot.
        var (mainId, mainWidth, mainHeight) = mainTexture ?? (TextureId(main), main.Width, main.Height);
        BindSlot(0, mainId);
        if (program.MainSize != (mainWidth, mainHeight))
        {
            // Holds one texel's size, then the full size: a 256 by 128 texture gives (1/256,
            // 1/128, 256, 128).
            SetVector(program, Material.MainTextureName + "_TexelSize", new Vector4(1f / mainWidth, 1f / mainHeight, mainWidth, mainHeight), 4);
            program.MainSize = (mainWidth, mainHeight);
        }
        // The program keeps the uniforms last set on it: a batch of the material they came from sets none again.
        var materialSet = ReferenceEquals(program.Material, material) && program.MaterialVersion == material.Version;
        if (!materialSet)
        {
            SetSampler(program, Material.MainTextureName, 0);
            // Without this, a material that sets no colour would keep the one left on the program
            // by the material before it.
            if (!material.Vectors.ContainsKey(Material.ColorName)) SetVector(program, Material.ColorName, Vector4.One, 4);
            foreach (var (name, value) in material.Floats)
            {
                var loc = program.Uniform(name);
                if (loc < 0) continue;
                // A foreach variable is read-only and its address cannot be taken, hence the copy.
                var v = value;
                Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
            }
            foreach (var (name, value) in material.Vectors) SetVector(program, name, value, 4);
            program.Material = material;
            program.MaterialVersion = material.Version;
        }
        if (material.Textures.Count == 0) return;
        // Slot 0 is the main texture's. The others are numbered from 1 in the material's order,
        // leaving out names the shader does not use. Samplers are set only with a new material but
        // textures are bound for each batch, so this walk must give the same numbers each time.
        var slot = 1;
        foreach (var (name, texture) in material.Textures)
        {
            if (name == Material.MainTextureName || program.Uniform(name) < 0) continue;
            if (!materialSet) SetSampler(program, name, slot);
            BindSlot(slot, TextureId(texture ?? BrumeTexture.White));
            slot++;
        }
    }

    /// <summary>Binds a texture to a slot unless this list's earlier batches left it there.</summary>
    private void BindSlot(int slot, uint id)
    {
        if (slot < MaxTrackedSlots && _slotTextures[slot] == id && id != 0) return;
        // EnableTexture binds to whichever slot is active, so the right one is selected first.
        if (_activeSlot != slot)
        {
            Rlgl.ActiveTextureSlot(slot);
            _activeSlot = slot;
        }
        Rlgl.EnableTexture(id);
        if (slot < MaxTrackedSlots) _slotTextures[slot] = id;
    }

    /// <summary>
    /// A sampler uniform holds the slot number, not the texture id. A name the program lacks is
    /// skipped.
    /// </summary>
    private static void SetSampler(GpuProgram program, string name, int slot)
    {
        var loc = program.Uniform(name);
        if (loc < 0) return;
        Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);
    }

    private static void SetVector(GpuProgram program, string name, Vector4 value, int components)
    {
        var loc = program.Uniform(name);
        if (loc < 0) return;
        // For two components OpenGL reads just the first two floats of the value, X and Y.
        var type = components == 2 ? ShaderUniformDataType.Vec2 : ShaderUniformDataType.Vec4;
        Rlgl.SetUniform(loc, &value, (int)type, 1);
    }

    /// <summary>
    /// Returns the list's buffers holding its current content, sending data only if the version
    /// moved. It ends with no vertex array bound, so callers follow it with BindList.
    /// </summary>
    private GpuList Upload(DrawList list)
    {
        if (!_lists.TryGetValue(list, out var gpu))
        {
            gpu = new GpuList();
            _lists[list] = gpu;
        }
        if (gpu.Version == list.Version && gpu.Vao != 0) return gpu;
        var vertices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Vertices);
        var indices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Indices);
        var vertexBytes = vertices.Length * UIVertex.SizeInBytes;
        var indexBytes = indices.Length * sizeof(ushort);
        fixed (UIVertex* v = vertices)
        fixed (ushort* i = indices)
        {
            if (gpu.Vao == 0 || vertexBytes > gpu.VertexCapacity || indexBytes > gpu.IndexCapacity)
            {
                gpu.Release();
                // Room to grow, so a list that gains a few vertices does not make new buffers every frame.
                gpu.VertexCapacity = Math.Max(vertexBytes * 3 / 2, 4096);
                gpu.IndexCapacity = Math.Max(indexBytes * 3 / 2, 1024);
                gpu.Vao = Rlgl.LoadVertexArray();
                // Bound before the buffers are made, since a vertex array records the element
                // buffer bound while it is current.
                Rlgl.EnableVertexArray(gpu.Vao);
                gpu.Vbo = Rlgl.LoadVertexBuffer(null, gpu.VertexCapacity, true);
                gpu.Ebo = Rlgl.LoadVertexBufferElement(null, gpu.IndexCapacity, true);
            }
            Rlgl.EnableVertexArray(gpu.Vao);
            if (vertexBytes > 0) Rlgl.UpdateVertexBuffer(gpu.Vbo, v, vertexBytes, 0);
            if (indexBytes > 0)
            {
                Rlgl.EnableVertexBufferElement(gpu.Ebo);
                Rlgl.UpdateVertexBufferElements(gpu.Ebo, i, indexBytes, 0);
            }
            Rlgl.DisableVertexArray();
        }
        // Recorded last, so an upload that throws is tried again on the next draw.
        gpu.Version = list.Version;
        return gpu;
    }

    /// <summary>
    /// Returns the id of an up-to-date GPU copy. An unknown texture leaves gpu at its default,
    /// whose Id of 0 leads to the creating branch.
    /// </summary>
    private uint TextureId(BrumeTexture texture)
    {
        if (_textures.TryGetValue(texture, out var gpu) && gpu.Version == texture.Version) return gpu.Id;
        // Uploading binds the texture to the active slot and may leave another there.
        if (_activeSlot is >= 0 and < MaxTrackedSlots) _slotTextures[_activeSlot] = 0;
        fixed (byte* p = texture.Pixels)
        {
            if (gpu.Id != 0 && gpu.Width == texture.Width && gpu.Height == texture.Height)
            {
                // The same size lets the pixels be replaced in place, keeping the id, filter and
                // wrap settings.
                Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                if (gpu.Id != 0) Rlgl.UnloadTexture(gpu.Id);
                // Loads a single mip level, which suits the two filters used here, as neither
                // reads mipmaps.
                gpu.Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                var filter = texture.Smooth ? FilterLinear : FilterNearest;
                Rlgl.TextureParameters(gpu.Id, TextureMinFilter, filter);
                Rlgl.TextureParameters(gpu.Id, TextureMagFilter, filter);
                var wrap = texture.Repeat ? WrapRepeat : WrapClampToEdge;
                Rlgl.TextureParameters(gpu.Id, TextureWrapS, wrap);
                Rlgl.TextureParameters(gpu.Id, TextureWrapT, wrap);
            }
        }
        gpu.Width = texture.Width;
        gpu.Height = texture.Height;
        gpu.Version = texture.Version;
        // GpuTexture is a struct, so the changes above were made to a copy and must be stored
        // back.
        _textures[texture] = gpu;
        return gpu.Id;
    }

    /// <summary>
    /// A failed shader is stored with the fallback program, so it is compiled and reported once,
    /// not for each batch. If the default shader fails too, nothing can be drawn and this throws.
    /// </summary>
    private GpuProgram Program(BrumeShader shader)
    {
        if (_programs.TryGetValue(shader, out var known)) return known;
        var program = Compile(shader);
        if (program == null)
        {
            EngineLog.Error("shader " + shader.Name + " did not compile; its graphics draw with the default UI shader");
            shader.IsSupported = false;
            program = _fallback ??= Compile(BrumeShader.Default) ?? throw new InvalidOperationException("the default UI shader did not compile");
        }
        _programs[shader] = program;
        return program;
    }

    private static GpuProgram? Compile(BrumeShader shader)
    {
        var loaded = Raylib.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
        // Raylib may hand back its own default shader when compiling fails, so that id counts as a
        // failure as well as 0.
        if (loaded.Id == 0 || loaded.Id == Rlgl.GetShaderIdDefault()) return null;
        var program = new GpuProgram(loaded.Id);
        for (var c = 0; c < Channels.Length; c++) program.Attributes[c] = AttributeLocation(loaded.Id, Channels[c].Name);
        return program;
    }

    private static int AttributeLocation(uint program, string name)
    {
        // OpenGL expects a zero-terminated name and answers -1 for an attribute the program does
        // not use.
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Rlgl.GetLocationAttrib(program, (sbyte*)p);
    }

    private sealed class GpuList
    {
        public uint Vao;
        public uint Vbo;
        public uint Ebo;
        public int VertexCapacity;
        public int IndexCapacity;
        /// <summary>
        /// Starts at -1, and a Vao of 0 forces a first upload whatever the list's version.
        /// </summary>
        public int Version = -1;

        /// <summary>
        /// Does nothing before the first upload. Zeroing the ids makes Upload create new buffers,
        /// whatever the capacities still say.
        /// </summary>
        public void Release()
        {
            if (Vao == 0) return;
            Rlgl.UnloadVertexBuffer(Vbo);
            Rlgl.UnloadVertexBuffer(Ebo);
            Rlgl.UnloadVertexArray(Vao);
            Vao = Vbo = Ebo = 0;
        }
    }

    private struct GpuTexture
    {
        public uint Id;
        public int Width;
        public int Height;
        public int Version;
    }

    private sealed class GpuProgram(uint id)
    {
        private readonly Dictionary<string, int> _uniforms = new(StringComparer.Ordinal);

        public uint Id { get; } = id;

        public bool Owned => true;

        /// <summary>
        /// One location per entry of Channels, in the same order, negative where the shader does
        /// not read the channel.
        /// </summary>
        public int[] Attributes { get; } = new int[Channels.Length];

        // The uniform values last set on the program, which it keeps between draw calls and frames.
        public Material? Material;
        public int MaterialVersion;
        /// <summary>
        /// NaN equals nothing, itself included, so the first comparison fails and the screen size
        /// gets set.
        /// </summary>
        public Vector2 Screen = new(float.NaN, float.NaN);
        public (int Width, int Height) MainSize = (-1, -1);

        /// <summary>
        /// Misses are cached too, as negative locations, so a name the shader lacks is looked up in
        /// OpenGL once.
        /// </summary>
        public int Uniform(string name)
        {
            if (_uniforms.TryGetValue(name, out var loc)) return loc;
            var bytes = Encoding.UTF8.GetBytes(name + "\0");
            fixed (byte* p = bytes) loc = Rlgl.GetLocationUniform(Id, (sbyte*)p);
            _uniforms[name] = loc;
            return loc;
        }
    }
}
