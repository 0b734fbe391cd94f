/*
 * Copies a recorded frame out of the recorder and the GPU into managed lists, and saves and loads
 * those as one binary file. From walks the recorder's items once and renumbers what they refer to:
 * Items keeps the call order and points by index into Draws, Texts, Views and Textures, while each
 * draw points into Meshes. Write puts the lists down with the tables ahead of the items that use
 * them, and ReadFrom takes them in the same order, checking counts and indices on the way. A
 * change to the layout therefore has to be made on both sides, along with Version.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// A recorded frame as plain data, owning everything it needs: the meshes' vertices and indices,
/// each mesh draw with its world matrix and colour (an instanced draw as one draw a copy), the
/// camera and key light, the texts line by line, the 2D shapes and the pixels of every texture a
/// quad drew. <see cref="PlainPass"/> draws it the way a plain raylib program would, in this
/// process or in the bare window, which reads it from the file <see cref="Write"/> made.
/// </summary>
public sealed class PlainFrame
{
    /// <summary>
    /// The first four bytes of the file; ReadFrom gives up on any other value.
    /// </summary>
    const int Magic = 0x4E4C5052;
    /// <summary>
    /// ReadFrom accepts only this exact number, so raise it whenever the layout changes, or older
    /// files would be read as garbage.
    /// </summary>
    const int Version = 1;

    /// <summary>A mesh's data in OpenGL space; <see cref="Colors"/> is empty when the mesh has no vertex colours.</summary>
    internal sealed class MeshData
    {
        public Vector3[] Positions = [];
        /// <summary>
        /// As long as Positions, since the file stores one vertex count for both; a mesh without
        /// normals gets zero vectors.
        /// </summary>
        public Vector3[] Normals = [];
        public Color[] Colors = [];
        /// <summary>
        /// Three a triangle, each below the vertex count; being 16 bits wide they can reach 65536
        /// vertices at most.
        /// </summary>
        public ushort[] Indices = [];
        public int TriangleCount => Indices.Length / 3;
    }

    /// <summary>One mesh draw: <see cref="Mesh"/> numbers <see cref="Meshes"/>; the world matrix in raylib form.</summary>
    internal readonly record struct MeshDraw(int Mesh, Matrix4x4 World, Color Color, bool Cut);

    /// <summary>RGBA pixels, the top row first.</summary>
    internal sealed record TextureData(int Width, int Height, byte[] Pixels);

    /// <summary>
    /// Value is already the slice that was drawn, not the longer string it may come from.
    /// </summary>
    internal readonly record struct TextRun(string Value, bool Bold, float Size, Vector2 TopLeft, Color Color);

    /// <summary>
    /// One call: the recorder's own item, <see cref="DrawItem.N"/> numbering <see cref="Draws"/>
    /// for a mesh, <see cref="Texts"/> for a text, <see cref="Views"/> for the 3D view; a quad's
    /// texture is numbered by <see cref="Texture"/> in <see cref="Textures"/>.
    /// </summary>
    internal struct Item
    {
        public DrawOp Op;
        public Rectangle R;
        public Rectangle S;
        public Color C;
        public Color D;
        public Vector4 F;
        /// <summary>
        /// Renumbered by From to index this frame's own lists, not the recorder's.
        /// </summary>
        public int N;
        /// <summary>
        /// -1 for all but quads; ReadFrom rejects a quad whose number is out of range.
        /// </summary>
        public int Texture;
    }

    internal readonly List<MeshData> Meshes = [];
    internal readonly List<MeshDraw> Draws = [];
    internal readonly List<TextureData> Textures = [];
    internal readonly List<TextRun> Texts = [];
    internal readonly List<(Matrix4x4 View, Matrix4x4 Projection)> Views = [];
    /// <summary>
    /// The calls in the order they were recorded; the other lists are tables that these look things
    /// up in.
    /// </summary>
    internal readonly List<Item> Items = [];

    /// <summary>The direction towards the key light (OpenGL space).</summary>
    public Vector3 KeyDir { get; internal set; } = Vector3.Normalize(new Vector3(0.4f, 0.8f, 0.5f));
    /// <summary>
    /// The frame holds a single plane and cap colour; the Cut flag of a draw says whether it was a
    /// cut one. Both stay zero when no Section call was recorded.
    /// </summary>
    public Vector4 CutPlane { get; internal set; }
    public Vector3 CutCap { get; internal set; }

    public int MeshDraws => Draws.Count;
    public int TextRuns => Texts.Count;

    /// <summary>Triangles of the mesh draws.</summary>
    public long Triangles
    {
        get
        {
            // Counted per draw, not per mesh: a mesh of 12 triangles drawn three times adds 36.
            long n = 0;
            foreach (var d in Draws)
                n += Meshes[d.Mesh].TriangleCount;
            return n;
        }
    }

    /// <summary>
    /// The frame <paramref name="recorder"/> holds, copied out of the window's meshes and textures
    /// (which must still be loaded: take it right after the recorded frame). Text meshes are left
    /// out: their texts are in the text lines.
    /// </summary>
    internal static unsafe PlainFrame From(DrawRecorder recorder)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        var frame = new PlainFrame();
        // Both maps go from a GPU id to an index in the frame's lists, so a mesh or texture used
        // many times is copied once. -1 marks one that could not be read, which saves trying it
        // again.
        var meshes = new Dictionary<uint, int>();
        var textures = new Dictionary<uint, int>();
        var meshItems = recorder.Meshes;
        int MeshOf(in Mesh mesh)
        {
            if (meshes.TryGetValue(mesh.VaoId, out var at))
                return at;
            at = -1;
            // The vertex arrays must be in CPU memory at this point. MeshCache frees them after
            // upload, so its FillCopies has to run first; a mesh without them gets -1 and its
            // draws are dropped.
            if (mesh.Vertices != null && mesh.Indices != null && mesh.VertexCount > 0 && mesh.TriangleCount > 0)
            {
                // ToArray copies out of raylib's memory, so the frame stays valid after those
                // arrays are freed.
                var data = new MeshData
                {
                    Positions = new ReadOnlySpan<Vector3>(mesh.Vertices, mesh.VertexCount).ToArray(),
                    Normals = mesh.Normals != null ? new ReadOnlySpan<Vector3>(mesh.Normals, mesh.VertexCount).ToArray() : new Vector3[mesh.VertexCount],
                    Colors = mesh.Colors != null ? new ReadOnlySpan<Color>(mesh.Colors, mesh.VertexCount).ToArray() : [],
                    Indices = new ReadOnlySpan<ushort>(mesh.Indices, mesh.TriangleCount * 3).ToArray(),
                };
                at = frame.Meshes.Count;
                frame.Meshes.Add(data);
            }
            meshes[mesh.VaoId] = at;
            return at;
        }
        // Adds the item and its draw together, the item taking the draw's index before the draw is
        // appended.
        void AddDraw(int mesh, in Matrix4x4 world, Color color, bool cut)
        {
            if (mesh < 0)
                return;
            frame.Items.Add(new Item { Op = DrawOp.Mesh, N = frame.Draws.Count });
            frame.Draws.Add(new MeshDraw(mesh, world, color, cut));
        }

        foreach (ref readonly var it in recorder.Items)
        {
            var item = new Item { Op = it.Op, R = it.R, S = it.S, C = it.C, D = it.D, F = it.F, N = it.N, Texture = -1 };
            switch (it.Op)
            {
                // Both kinds become a Mesh item, with Cut telling them apart. AddDraw has already
                // added it, hence continue and not break, which would add a second one.
                case DrawOp.Mesh or DrawOp.CutMesh:
                    ref readonly var m = ref meshItems[it.N];
                    AddDraw(MeshOf(m.Mesh), m.World, m.Albedo, it.Op == DrawOp.CutMesh);
                    continue;
                case DrawOp.Instanced:
                    ref readonly var g = ref meshItems[it.N];
                    // Looked up once for the whole group: 50 instances give 50 items and 50 draws
                    // that share one mesh.
                    var shared = MeshOf(g.Mesh);
                    foreach (var world in recorder.InstanceMatrices.Slice(g.InstanceStart, g.InstanceCount))
                        AddDraw(shared, world, g.Albedo, false);
                    continue;
                case DrawOp.Text:
                    var t = recorder.Texts[it.N];
                    // Start and length are held inside the string so that Substring cannot throw:
                    // with 10 characters, start 8 and length 5, the last 2 are taken.
                    var start = Math.Clamp(t.Start, 0, t.Value.Length);
                    item.N = frame.Texts.Count;
                    frame.Texts.Add(new TextRun(t.Value.Substring(start, Math.Clamp(t.Length, 0, t.Value.Length - start)), t.Bold, t.Size, t.TopLeft, t.Color));
                    break;
                case DrawOp.Begin3D:
                    item.N = frame.Views.Count;
                    frame.Views.Add(recorder.View(it.N));
                    break;
                case DrawOp.Camera:
                    // The direction comes from the recorder as a whole, not from this item;
                    // without a Camera call the default stays.
                    frame.KeyDir = recorder.KeyDir;
                    break;
                case DrawOp.Section:
                    frame.CutPlane = recorder.CutPlane;
                    frame.CutCap = recorder.CutCap;
                    break;
                case DrawOp.Quad:
                    if (it.N == 1)
                        continue;
                    // Reading pixels back from the GPU is slow, so each texture id is read at most
                    // once.
                    if (!textures.TryGetValue(it.Texture.Id, out var tex))
                    {
                        var pixels = ReadTexture(it.Texture);
                        tex = pixels != null ? frame.Textures.Count : -1;
                        if (pixels != null)
                            frame.Textures.Add(pixels);
                        textures[it.Texture.Id] = tex;
                    }
                    // A quad without pixels is left out, because ReadFrom would refuse the whole
                    // file over a texture number of -1.
                    if (tex < 0)
                        continue;
                    item.Texture = tex;
                    break;
            }
            // Calls without a case above arrive here with their recorded fields unchanged.
            frame.Items.Add(item);
        }
        return frame;
    }

    /// <summary>
    /// Reads a texture back as four bytes a pixel, so 64 x 32 gives 8192 bytes. Null means there is
    /// nothing to read or raylib returned no data.
    /// </summary>
    static unsafe TextureData? ReadTexture(Texture2D texture)
    {
        if (texture.Id == 0 || texture.Width <= 0 || texture.Height <= 0)
            return null;
        var image = RL.LoadImageFromTexture(texture);
        try
        {
            if (image.Data == null)
                return null;
            // Converts in place and may replace the data pointer, which is why it is checked again
            // afterwards.
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Data == null)
                return null;
            return new TextureData(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray());
        }
        finally
        {
            // The image lives in native memory and is freed on every way out; the returned pixels
            // are a managed copy made before this.
            RL.UnloadImage(image);
        }
    }

    // ----- the file -----

    /// <summary>Writes the frame to <paramref name="path"/> (made whole or not at all).</summary>
    public void Write(string path)
    {
        // Everything goes to a side file first, so an error while writing leaves a file already at
        // the path as it was.
        var part = path + ".part";
        using (var stream = File.Create(part))
        using (var w = new BinaryWriter(stream))
        {
            w.Write(Magic);
            w.Write(Version);
            WriteVec(w, KeyDir);
            WriteVec(w, CutPlane);
            WriteVec(w, CutCap);
            w.Write(Meshes.Count);
            foreach (var m in Meshes)
            {
                // One vertex count serves positions, normals and colours; the flag says whether
                // colours follow.
                w.Write(m.Positions.Length);
                w.Write(m.Indices.Length);
                w.Write(m.Colors.Length > 0);
                // Arrays go out as raw memory, without a length of their own, so the reader must
                // size its arrays from the counts above.
                w.Write(MemoryMarshal.AsBytes(m.Positions.AsSpan()));
                w.Write(MemoryMarshal.AsBytes(m.Normals.AsSpan()));
                if (m.Colors.Length > 0)
                    w.Write(MemoryMarshal.AsBytes(m.Colors.AsSpan()));
                w.Write(MemoryMarshal.AsBytes(m.Indices.AsSpan()));
            }
            w.Write(Draws.Count);
            foreach (var d in Draws)
            {
                w.Write(d.Mesh);
                WriteMatrix(w, d.World);
                WriteColor(w, d.Color);
                w.Write(d.Cut);
            }
            w.Write(Textures.Count);
            foreach (var t in Textures)
            {
                w.Write(t.Width);
                w.Write(t.Height);
                w.Write(t.Pixels);
            }
            w.Write(Texts.Count);
            foreach (var t in Texts)
            {
                // BinaryWriter puts the string's length in front of it, so this record has no
                // fixed size.
                w.Write(t.Value);
                w.Write(t.Bold);
                w.Write(t.Size);
                w.Write(t.TopLeft.X);
                w.Write(t.TopLeft.Y);
                WriteColor(w, t.Color);
            }
            w.Write(Views.Count);
            foreach (var (view, projection) in Views)
            {
                WriteMatrix(w, view);
                WriteMatrix(w, projection);
            }
            w.Write(Items.Count);
            foreach (var it in Items)
            {
                // One byte holds the operation, so its values have to stay below 256.
                w.Write((byte)it.Op);
                WriteRect(w, it.R);
                WriteRect(w, it.S);
                WriteColor(w, it.C);
                WriteColor(w, it.D);
                WriteVec(w, it.F);
                w.Write(it.N);
                w.Write(it.Texture);
            }
        }
        // Runs after both using blocks have flushed and closed the side file; moving it earlier
        // could publish a file that is incomplete.
        File.Move(part, path, overwrite: true);
    }

    /// <summary>
    /// The frame in <paramref name="path"/>; null, with the reason in <paramref name="why"/>, when
    /// the file is missing, cut short, of another version or names a mesh, text, view or texture it lacks.
    /// </summary>
    public static PlainFrame? Read(string path, out string? why)
    {
        // A failed check comes back from ReadFrom as null, while a short or unreadable file
        // arrives as an exception; both end as null with a reason.
        try
        {
            using var stream = File.OpenRead(path);
            using var r = new BinaryReader(stream);
            var frame = ReadFrom(r, stream.Length);
            why = frame == null ? "not a frame file of this version, or one that names what it lacks" : null;
            return frame;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or ArgumentException or OverflowException)
        {
            why = $"{e.GetType().Name}: {e.Message}";
            return null;
        }
    }

    static PlainFrame? ReadFrom(BinaryReader r, long length)
    {
        if (r.ReadInt32() != Magic || r.ReadInt32() != Version)
            return null;
        // The initialisers run in the order written, which must be the order Write used.
        var frame = new PlainFrame { KeyDir = ReadVec3(r), CutPlane = ReadVec4(r), CutCap = ReadVec3(r) };
        // Counts are checked against what the file can hold, so that a damaged one cannot ask for gigabytes.
        int Count(int itemBytes)
        {
            // The product is taken as long so that it cannot wrap. For a 1000-byte file and
            // 73-byte items, 13 passes (949) and 14 is refused (1022). The limit is the whole
            // file, not what is left of it, so a count that passes can still run into the end
            // later.
            var n = r.ReadInt32();
            if (n < 0 || (long)n * itemBytes > length)
                throw new EndOfStreamException("a count larger than the file");
            return n;
        }
        // The least a mesh takes: two counts of 4 bytes and the colour flag.
        var meshCount = Count(9);
        for (var i = 0; i < meshCount; i++)
        {
            // 24 bytes are a position and a normal, 12 each.
            var vertices = Count(24);
            var indices = Count(2);
            if (vertices > ushort.MaxValue + 1 || indices % 3 != 0)
                return null;
            var m = new MeshData { Positions = new Vector3[vertices], Normals = new Vector3[vertices], Indices = new ushort[indices] };
            var colors = r.ReadBoolean();
            ReadInto(r, MemoryMarshal.AsBytes(m.Positions.AsSpan()));
            ReadInto(r, MemoryMarshal.AsBytes(m.Normals.AsSpan()));
            if (colors)
            {
                m.Colors = new Color[vertices];
                ReadInto(r, MemoryMarshal.AsBytes(m.Colors.AsSpan()));
            }
            ReadInto(r, MemoryMarshal.AsBytes(m.Indices.AsSpan()));
            // Whoever draws the mesh uses these to index the vertex arrays, so one index past the
            // end refuses the file.
            foreach (var index in m.Indices)
            {
                if (index >= vertices)
                    return null;
            }
            frame.Meshes.Add(m);
        }
        // 73 bytes: mesh number 4, matrix 64, colour 4, cut flag 1.
        var drawCount = Count(73);
        for (var i = 0; i < drawCount; i++)
        {
            var mesh = r.ReadInt32();
            if (mesh < 0 || mesh >= frame.Meshes.Count)
                return null;
            frame.Draws.Add(new MeshDraw(mesh, ReadMatrix(r), ReadColor(r), r.ReadBoolean()));
        }
        var textureCount = Count(8);
        for (var i = 0; i < textureCount; i++)
        {
            var w = r.ReadInt32();
            var h = r.ReadInt32();
            // Tested as long before the int product below is formed: 40000 x 40000 needs 6.4
            // billion bytes, more than an int holds.
            if (w <= 0 || h <= 0 || (long)w * h * 4 > length)
                return null;
            var pixels = new byte[w * h * 4];
            ReadInto(r, pixels);
            frame.Textures.Add(new TextureData(w, h, pixels));
        }
        // 18 is the size with an empty string: 1 byte of length, 1 for bold, 4 for size, 8 for
        // position, 4 for colour.
        var textCount = Count(18);
        for (var i = 0; i < textCount; i++)
            frame.Texts.Add(new TextRun(r.ReadString(), r.ReadBoolean(), r.ReadSingle(), new Vector2(r.ReadSingle(), r.ReadSingle()), ReadColor(r)));
        var viewCount = Count(128);
        for (var i = 0; i < viewCount; i++)
            frame.Views.Add((ReadMatrix(r), ReadMatrix(r)));
        // 65 bytes: operation 1, two rectangles 32, two colours 8, vector 16, two numbers 8.
        var itemCount = Count(65);
        for (var i = 0; i < itemCount; i++)
        {
            var it = new Item { Op = (DrawOp)r.ReadByte(), R = ReadRect(r), S = ReadRect(r), C = ReadColor(r), D = ReadColor(r), F = ReadVec4(r), N = r.ReadInt32(), Texture = r.ReadInt32() };
            // Checks the one index an operation uses against the lists read so far, which is why
            // the items come last. Values beyond Text are refused, so an operation added after it
            // needs this limit moved, and a case of its own if it refers to a list.
            var fits = it.Op switch
            {
                > DrawOp.Text => false,
                DrawOp.Mesh => it.N >= 0 && it.N < frame.Draws.Count,
                DrawOp.Text => it.N >= 0 && it.N < frame.Texts.Count,
                DrawOp.Begin3D => it.N >= 0 && it.N < frame.Views.Count,
                DrawOp.Quad => it.Texture >= 0 && it.Texture < frame.Textures.Count,
                _ => true,
            };
            if (!fits)
                return null;
            frame.Items.Add(it);
        }
        return frame;
    }

    static void ReadInto(BinaryReader r, Span<byte> into)
    {
        // Getting fewer bytes than asked becomes an exception that Read turns into its reason. An
        // empty span passes, as 0 equals 0.
        if (r.Read(into) != into.Length)
            throw new EndOfStreamException("the file ends inside a mesh or texture");
    }

    static void WriteVec(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    static void WriteVec(BinaryWriter w, Vector4 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
        w.Write(v.W);
    }

    static void WriteRect(BinaryWriter w, Rectangle rec)
    {
        w.Write(rec.X);
        w.Write(rec.Y);
        w.Write(rec.Width);
        w.Write(rec.Height);
    }

    static void WriteColor(BinaryWriter w, Color c)
    {
        w.Write(c.R);
        w.Write(c.G);
        w.Write(c.B);
        w.Write(c.A);
    }

    static void WriteMatrix(BinaryWriter w, in Matrix4x4 m)
    {
        // Written element by element through the indexer; ReadMatrix walks rows and columns the
        // same way, and both must keep doing so or matrices come back transposed.
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
                w.Write(m[row, col]);
        }
    }

    /// <summary>
    /// C# evaluates arguments from left to right, so these readers take the fields in the order
    /// their writers put them.
    /// </summary>
    static Vector3 ReadVec3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    static Vector4 ReadVec4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    static Rectangle ReadRect(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    static Color ReadColor(BinaryReader r) => new(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());

    static Matrix4x4 ReadMatrix(BinaryReader r)
    {
        var m = default(Matrix4x4);
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
                m[row, col] = r.ReadSingle();
        }
        return m;
    }
}
