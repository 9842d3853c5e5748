/*
 * Writes model files with Q9Writer and the Q9Fixtures helpers, parses them with Q9File.Parse and
 * compares the parts, motions, shapes and particles. One large test reads each chunk kind back;
 * the Cases table holds edge cases, each either with a check of the parsed file or with an
 * expected error, and EdgeCases runs them by name. The last tests cover the values a part or
 * motion gives for a frame. A file is a 16-byte header followed by chunks of a 4-letter tag, a
 * 4-byte size and data, which the helpers here build by hand when the writer cannot produce the
 * fault.
 */
using System.Numerics;
using Varnhold.Formats;
using Varnhold.Packs;
using static Varnhold.Tests.Formats.Q9Fixtures;

namespace Varnhold.Tests.Formats;

public class Q9FileTests
{
    /// <summary>
    /// All sixteen elements are 0, unlike Identity, which is what a motion gives for a bone without
    /// data.
    /// </summary>
    private static readonly Matrix4x4 Zero = default;

    [Fact]
    public void EveryChunkKindReadsBackAsWritten()
    {
        var file = Q9File.Parse(EveryChunk());

        Assert.Equal(["short", "long", "phy3", "phy4"], file.Parts.Select(p => p.Name));
        var expected = Quad();
        // The four parts were written in different vertex forms, yet each must come back as the
        // same mesh.
        foreach (var part in file.Parts)
        {
            Assert.Equal(2u, part.BlendCount);
            Assert.Equal(expected.Positions, part.Positions);
            Assert.Equal(expected.Uvs, part.Uvs);
            Assert.Equal(expected.Bone0, part.Bone0);
            Assert.Equal(expected.Bone1, part.Bone1);
            Assert.Equal(expected.Weight0, part.Weight0);
            Assert.Equal(expected.Weight1, part.Weight1);
            Assert.Equal(expected.Triangles, part.Triangles);
            // Counts indices, not triangles: the first triangle takes indices 0 to 2, and the
            // alpha triangles start at 3.
            Assert.Equal(3, part.AlphaTriangleStart);
            Assert.Equal("quad.dds", part.Texture);
            Assert.Equal(expected.InitMatrix, part.InitMatrix);
        }
        var keyed = file.Parts[0];
        Assert.Equal(2, keyed.TexRows);
        Assert.Equal([new(0, 1), new(10, 0)], keyed.AlphaKeys);
        Assert.Equal([new Q9Part.ShowKey(5, true)], keyed.ShowKeys);
        Assert.Equal([new(0, 1), new(5, 2)], keyed.TexKeys);
        Assert.Equal(new Vector2(0.1f, 0.2f), keyed.UvStep);
        // The keys block adds up to 108 bytes: 4-byte numbers, keys of 16 bytes each (two alpha,
        // one show, two texture) and a closing 12 bytes for the STEP tag with its two floats.
        Assert.Equal(4 + 4 + 32 + 4 + 16 + 4 + 32 + 12, keyed.TrailingBytes);
        Assert.Equal(0, file.Parts[1].TrailingBytes);
        Assert.Empty(file.Parts[1].AlphaKeys);

        Assert.Equal(4, file.Motions.Count);
        var plain = file.Motions[0];
        Assert.Equal((2, 2), (plain.Bones, plain.Frames));
        // Get takes the frame first and the bone second, so 2 is bone 1 of frame 0 and 3 is bone 0
        // of frame 1.
        Assert.Equal(Filled(2), plain.Get(0, 1));
        Assert.Equal(Filled(3), plain.Get(1, 0));
        var held = file.Motions[1];
        // In this form a key's matrix holds until the next key, with no blending between 5 and 7.
        Assert.Equal([Filled(5), Filled(5), Filled(7), Filled(7)], held.Matrices.Select(row => row[0]));
        var affine = file.Motions[2];
        Assert.Equal(Matrix4x4.CreateTranslation(2, 2, 2), affine.Get(1, 0));
        var rotation = file.Motions[3];
        var turned = Q9File.Transform(new Vector3(1, 0, 0), rotation.Get(1, 0));
        // Compared to 5 decimals because the rotation goes through floating-point conversion; the
        // forms above store plain matrices and compare exactly.
        Assert.Equal(4, turned.X, 5);
        Assert.Equal(6, turned.Y, 5);
        Assert.Equal(6, turned.Z, 5);
        Assert.Equal(rotation.Get(1, 0), rotation.Get(0, 0));

        var shape = Assert.Single(file.Shapes);
        Assert.Equal(("blade", 12), (shape.Name, shape.Trail));
        Assert.Equal([new(0, 0, 0), new(0, -1, 0), new(0, -2, 0)], shape.Points);
        Assert.Equal([Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, 1, 0)], Assert.Single(file.ShapeMotions));

        Assert.Equal(["sparks", "smoke"], file.Particles.Select(p => p.Name));
        var sparks = file.Particles[0];
        Assert.Equal((4, 3, 3), (sparks.Rows, sparks.Max, sparks.Frames.Count));
        Assert.Equal(Sparks(3, 1).Positions, sparks.Frames[0].Positions);
        Assert.Equal(Sparks(3, 1).Ages, sparks.Frames[0].Ages);
        Assert.Equal(Sparks(3, 1).Sizes, sparks.Frames[0].Sizes);
        Assert.Equal(Matrix4x4.CreateTranslation(0, 0, -1), sparks.Frames[0].Matrix);
        // A frame without particles has no matrix of its own and gets Identity.
        Assert.Empty(sparks.Frames[1].Positions);
        Assert.Equal(Matrix4x4.Identity, sparks.Frames[1].Matrix);
        Assert.Equal(1, file.Particles[1].Rows);
        Assert.Equal(Sparks(2, 5).Positions, file.Particles[1].Frames[0].Positions);
    }

    /// <summary>A case: the file, and either what to check of the parsed file or the error text.</summary>
    public sealed record Case(Func<byte[]> File, Action<Q9File>? Check, string? Error = null);

    private static byte[] Header(int length, byte seventh = (byte)'E')
    {
        var bytes = new byte[length];
        "MAXFILE"u8.CopyTo(bytes);
        if (length > 6) bytes[6] = seventh;
        // Filler that is not zero shows that the parser does not look at the header bytes after
        // the seventh.
        for (int i = 7; i < length; i++) bytes[i] = 0xEE;
        return bytes;
    }

    /// <summary>
    /// The 7 signature bytes and 9 zeros make the 16-byte header; the tag is then followed by a
    /// size of 0, so a reader of that tag finds no data at all.
    /// </summary>
    private static byte[] EmptyChunk(string tag) => [.. "MAXFILE"u8, .. new byte[9], .. System.Text.Encoding.ASCII.GetBytes(tag), 0, 0, 0, 0];

    /// <summary>
    /// Writes the bone count, frame count and key tag; the callback adds the key count and keys, so
    /// a case can state a count that its data does not hold.
    /// </summary>
    private static byte[] Motion(int bones, int frames, string tag, Action<ByteSink> keys)
    {
        var s = new ByteSink().I32(bones).I32(frames).Ascii(tag);
        keys(s);
        return OneChunk("MOTI", s.ToArray());
    }

    private static Q9Writer.Mesh WithKeys(Q9Writer.Keys keys) => Quad(keys: keys);

    /// <summary>
    /// Starts a particle chunk with a name, an empty string and one row, then lets the case write
    /// the rest. The part after it must still be read, which shows that dropping bad particles does
    /// not stop the parser.
    /// </summary>
    private static byte[] Particles(Action<ByteSink> body, string tag = "PTCL")
    {
        var s = new ByteSink().I32(2).Ascii("ps").I32(0).I32(1);
        body(s);
        return new Q9Writer().Chunk(tag, s.ToArray()).Part(Quad("after")).ToArray();
    }

    /// <summary>
    /// Three outcomes are kept apart. Bad counts or lengths in part, motion and shape chunks throw;
    /// bad particles or a bad keys block are dropped while the rest is kept; a chunk whose size
    /// does not fit the file ends the reading, with the earlier chunks kept. Counts are checked
    /// against the chunk before memory is taken, and a motion of 100000 x 100000 matrices is
    /// refused although it has no keys.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["16 bytes: an empty file"] = new(() => Header(16), f => Assert.Empty(f.Parts)),
        ["15 bytes"] = new(() => Header(15), null, "Not a Q9 file"),
        ["seventh byte differs"] = new(() => Header(16, (byte)'X'), null, "Not a Q9 file"),
        ["size 0 chunk of an unknown tag"] = new(() => EmptyChunk("ABCD"), f => Assert.Empty(f.Shapes)),
        ["size 0 SHAP chunk"] = new(() => EmptyChunk("SHAP"), null, "shape name length runs past the end"),
        ["size 0 PHY chunk"] = new(() => EmptyChunk("PHY "), null, "part name length runs past the end"),
        ["vertex forms decided per chunk"] = new(() => new Q9Writer().Part(Quad("a")).Part(Quad("b"), Q9Writer.VertexForm.Long).Part(Quad("c")).ToArray(),
            f => Assert.All(f.Parts, p => Assert.Equal(Quad().Uvs, p.Uvs))),
        ["5000 alpha keys drop the keys block"] = new(() => new Q9Writer().Part(WithKeys(new(3, Enumerable.Repeat(new Q9Part.AlphaKey(1, 1), 5000).ToArray(), [new(1, true)], [new(1, 1)], Vector2.One))).ToArray(),
            f => Assert.Equal((0, 0, 0, 1, Vector2.Zero, 3), (f.Parts[0].AlphaKeys.Length, f.Parts[0].ShowKeys.Length, f.Parts[0].TexKeys.Length, f.Parts[0].TexRows, f.Parts[0].UvStep, f.Parts[0].Triangles.Length / 2))),
        ["STEP with only 4 bytes drops the keys block"] = new(() =>
            {
                var data = Q9Writer.PartData(WithKeys(new(2, [new(0, 0.5f)], [], [new(0, 1)], new Vector2(1, 1))), Q9Writer.VertexForm.Short);
                // The data ends with STEP and two floats. Without the last float the block cannot
                // be read whole, so the alpha and texture keys before it are dropped too and the
                // rows return to 1.
                return OneChunk("PHY ", data[..^4]);
            }, f => Assert.Equal((0, 0, 1), (f.Parts[0].AlphaKeys.Length, f.Parts[0].TexKeys.Length, f.Parts[0].TexRows))),
        ["a tag cut short is not STEP"] = new(() =>
            {
                var data = Q9Writer.PartData(WithKeys(new(2, [new(0, 0.5f)], [], [], new Vector2(1, 1))), Q9Writer.VertexForm.Short);
                // Of the 12 closing bytes just 2 remain, which is not enough for a tag. The block
                // then counts as having no step, and its keys and 2 rows are kept.
                return OneChunk("PHY ", data[..^10]);
            }, f => Assert.Equal((1, 2, Vector2.Zero), (f.Parts[0].AlphaKeys.Length, f.Parts[0].TexRows, f.Parts[0].UvStep))),
        ["texture rows 300 give 256"] = new(() => new Q9Writer().Part(WithKeys(new(300, [], [], []))).ToArray(), f => Assert.Equal(256, f.Parts[0].TexRows)),
        ["a triangle index past the vertices leaves the part without triangles"] = new(() =>
            {
                var mesh = Quad("broken");
                // The quad has vertices 0 to 3, so 4 is the first index past them.
                mesh.Triangles = [0, 1, 4];
                mesh.AlphaTriangles = 0;
                return new Q9Writer().Part(mesh).Part(Quad("next")).ToArray();
            }, f =>
            {
                Assert.Equal(["broken", "next"], f.Parts.Select(p => p.Name));
                // All the triangles go, not just the bad one, but the part keeps its place and
                // vertices, so the numbering of the later parts does not change.
                Assert.Empty(f.Parts[0].Triangles);
                Assert.Equal(4, f.Parts[0].Positions.Length);
                Assert.Equal(6, f.Parts[1].Triangles.Length);
            }),
        ["KKEY keys at 0 and 10 over 20 rows"] = new(() => new Q9Writer().Motion(1, 20, Q9Writer.MotionForm.Held, [new(0, [Filled(1)]), new(10, [Filled(2)])]).ToArray(),
            f => Assert.Equal(Enumerable.Repeat(Filled(1), 10).Concat(Enumerable.Repeat(Filled(2), 10)), f.Motions[0].Matrices.Select(r => r[0]))),
        ["ZKEY keys at rows 0 and 4"] = new(() => new Q9Writer().Motion(1, 7, Q9Writer.MotionForm.Rotation,
                [new(0, [Matrix4x4.CreateTranslation(0, 0, 0)]), new(4, [Matrix4x4.CreateTranslation(8, 4, 0)])]).ToArray(),
            f =>
            {
                // Row 2 lies halfway between the keys at 0 and 4, so the translation is half of
                // (8, 4, 0). Row 6 comes after the last key and holds it.
                Assert.Equal(Matrix4x4.CreateTranslation(4, 2, 0), f.Motions[0].Get(2, 0));
                Assert.Equal(Matrix4x4.CreateTranslation(8, 4, 0), f.Motions[0].Get(6, 0));
            }),
        ["ZKEY single key at row 3"] = new(() => new Q9Writer().Motion(1, 5, Q9Writer.MotionForm.Rotation, [new(3, [Matrix4x4.CreateTranslation(1, 1, 1)])]).ToArray(),
            f => Assert.All(f.Motions[0].Matrices, r => Assert.Equal(Matrix4x4.CreateTranslation(1, 1, 1), r[0]))),
        ["XKEY without a key in range"] = new(() => new Q9Writer().Motion(2, 3, Q9Writer.MotionForm.Affine, [new(7, [Filled(1), Filled(1)])]).ToArray(),
            f => Assert.All(f.Motions[0].Matrices, r => Assert.Equal([Matrix4x4.Identity, Matrix4x4.Identity], r))),
        ["plain motion of 0 frames"] = new(() => new Q9Writer().Motion([[Filled(1), Filled(1), Filled(1)]], frames: 0).ToArray(),
            f => Assert.Equal([Zero, Zero, Zero], Assert.Single(f.Motions[0].Matrices))),
        ["SMOT of count 10 holding 2"] = new(() => new Q9Writer().ShapeMotion([Filled(1), Filled(2)], count: 10).ToArray(),
            f => Assert.Equal([Filled(1), Filled(2)], f.ShapeMotions[0])),
        ["shape without a trail"] = new(() => new Q9Writer().Shape("s", [], null).ToArray(), f => Assert.Equal((7, 0), (f.Shapes[0].Trail, f.Shapes[0].Points.Length))),
        ["particle frame of 0 particles"] = new(() => new Q9Writer().Particles("p", 2, 5, [Sparks(0, 3)]).ToArray(),
            f => Assert.Equal(Matrix4x4.Identity, f.Particles[0].Frames[0].Matrix)),
        ["negative vertex count"] = new(() => OneChunk("PHY ", new ByteSink().I32(1).Ascii("p").U32(0).I32(-1).I32(0).ToArray()), null, "negative vertex count"),
        ["vertex count past the chunk"] = new(() => OneChunk("PHY4", new ByteSink().I32(1).Ascii("p").U32(0).I32(int.MaxValue).I32(int.MaxValue).ToArray()), null, "vertices of 40 bytes run past the end"),
        ["negative triangle count"] = new(() =>
            {
                var mesh = Quad();
                var data = Q9Writer.PartData(mesh, Q9Writer.VertexForm.Short);
                // Overwrites the triangle count, which follows 4 bytes of name length, 4 of name,
                // 4 of blend count, 8 for two vertex counts and 4 vertices of 40 bytes: offset
                // 180. The sum must be changed along with the quad or the vertex form.
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4 + 4 + 4 + 8 + 4 * 40), -2);
                return OneChunk("PHY ", data);
            }, null, "negative triangle count"),
        ["negative part name length"] = new(() => OneChunk("PHY3", new ByteSink().I32(-5).ToArray()), null, "part name has a negative length"),
        ["negative bone count"] = new(() => OneChunk("MOTI", new ByteSink().I32(-1).I32(2).ToArray()), null, "negative bone count"),
        ["negative KKEY count"] = new(() => Motion(1, 2, "KKEY", s => s.I32(-1)), null, "negative key count"),
        ["KKEY keys past the chunk"] = new(() => Motion(10, 2, "KKEY", s => s.I32(1000)), null, "1000 keys of 10 bones run past the end"),
        ["motion too large to allocate"] = new(() => Motion(100000, 100000, "ZKEY", s => s.I32(0)), null, "too large"),
        ["plain matrices past the chunk"] = new(() => OneChunk("MOTI", new ByteSink().I32(100).I32(100).ToArray()), null, "100 bones x 100 frames of matrices run past the end"),
        ["shape points past the chunk"] = new(() => OneChunk("SHAP", new ByteSink().I32(1).Ascii("s").I32(1).I32(1000).ToArray()), null, "1000 points run past the end"),
        ["SMOT count unreadable"] = new(() => OneChunk("SMOT", [1, 2]), null, "shape motion count runs past the end"),
        ["chunk size past the end stops quietly"] = new(() => [.. new Q9Writer().Part(Quad("kept")).ToArray(), .. "SHAP"u8, 100, 0, 0, 0, 1, 2],
            f => Assert.Equal("kept", Assert.Single(f.Parts).Name)),
        ["negative chunk size stops quietly"] = new(() => [.. new Q9Writer().Part(Quad("kept")).ToArray(), .. "SHAP"u8, 0xFF, 0xFF, 0xFF, 0xFF, .. new byte[8]],
            f => Assert.Single(f.Parts)),
        ["particle string of negative length"] = new(() => OneChunk("PTCL", new ByteSink().I32(-1).ToArray()), null, "particle system name has a negative length"),
        ["particles of over 100000 frames are dropped"] = new(() => Particles(s => s.I32(1).I32(100001)), f => Assert.Equal((0, 1), (f.Particles.Count, f.Parts.Count))),
        ["particles of Max over 4096 are dropped"] = new(() => Particles(s => s.I32(4097).I32(0)), f => Assert.Equal((0, 1), (f.Particles.Count, f.Parts.Count))),
        ["a frame above Max drops the particles"] = new(() => Particles(s => s.I32(1).I32(1).I32(2)), f => Assert.Equal((0, 1), (f.Particles.Count, f.Parts.Count))),
        ["bytes after the last frame drop the particles"] = new(() => Particles(s => s.I32(1).I32(1).I32(0).Byte(9)), f => Assert.Equal((0, 1), (f.Particles.Count, f.Parts.Count))),
        ["particles cut short are dropped"] = new(() => Particles(s => s.I32(2).I32(1).I32(2).F32(1)), f => Assert.Equal((0, 1), (f.Particles.Count, f.Parts.Count))),
        ["PTC3 reads its extra bytes"] = new(() => Particles(s => s.Zeros(50).I32(1).I32(1).I32(1).Zeros(2).Vec3(new(1, 2, 3)).F32(0.5f).F32(4).Matrix(Matrix4x4.Identity), "PTC3"),
            f => Assert.Equal(new Vector3(1, 2, 3), f.Particles[0].Frames[0].Positions[0])),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void EdgeCases(string name)
    {
        var c = Cases[name];
        if (c.Error != null)
        {
            // The bytes are built inside the lambda, so a builder that threw InvalidDataException
            // itself would also get here; the text check below tells the two apart.
            var e = Assert.Throws<InvalidDataException>(() => Q9File.Parse(c.File()));
            Assert.Contains(c.Error, e.Message);
        }
        else
        {
            c.Check!(Q9File.Parse(c.File()));
        }
    }

    /// <summary>
    /// The cast makes clear which overload is meant. A null input gives the same error as bytes
    /// with a wrong signature.
    /// </summary>
    [Fact]
    public void MissingInputIsNotAModelFile() =>
        Assert.Equal("Not a Q9 file", Assert.Throws<InvalidDataException>(() => Q9File.Parse((byte[]?)null)).Message);

    [Fact]
    public void ADroppedPartIsLoggedWithItsFile()
    {
        var mesh = Quad("broken");
        // Index 9 is the first one outside 0 to 3, and the message names it together with the
        // vertex count.
        mesh.Triangles = [0, 9, 1];
        mesh.AlphaTriangles = 0;
        var lines = new SyncList<string>();
        // The log is shared by the process, so the prefix keeps lines of other code out of the
        // list that Assert.Single checks.
        using (Varnhold.Core.Log.AddSink((_, l) => { if (l.StartsWith("Q9File: ", StringComparison.Ordinal)) lock (lines) lines.Add(l); }))
            Q9File.Parse(new Q9Writer().Part(mesh).ToArray(), "q9/x.q9");
        Assert.Equal("Q9File: q9/x.q9: part \"broken\" has triangle index 9 for its 4 vertices; drawn as nothing", Assert.Single(lines));
    }

    /// <summary>
    /// Sends the keys through the writer and the parser, so the tests below use a part as a file
    /// would give it.
    /// </summary>
    private static Q9Part Keyed(Q9Writer.Keys keys) => Q9File.Parse(new Q9Writer().Part(WithKeys(keys)).ToArray()).Parts[0];

    /// <summary>
    /// With 2 rows a picture cell is 0.5 wide: key value 1 is column 1 of row 0, so (0.5, 0), and
    /// value 2 is column 0 of row 1, so (0, 0.5). The first key holds over frame 3. Frames before
    /// the first key or after the last use frame x step instead: 6 x (0.1, 0.2) = (0.6, 1.2).
    /// </summary>
    [Theory]
    [InlineData(3, 0.5f, 0f)]
    [InlineData(5, 0f, 0.5f)]
    [InlineData(6, 0.6f, 1.2f)]
    [InlineData(-1, -0.1f, -0.2f)]
    [InlineData(0, 0.5f, 0f)]
    public void UvShiftTakesTheKeyInForceElseTheStep(int frame, float u, float v)
    {
        var part = Keyed(new(2, [], [], [new(0, 1), new(5, 2)], new Vector2(0.1f, 0.2f)));
        var shift = part.UvShift(frame);
        Assert.Equal(u, shift.X, 5);
        Assert.Equal(v, shift.Y, 5);
    }

    /// <summary>
    /// Between the keys (0, 1) and (10, 0), frame 2.5 gives 1 - 2.5 / 10 = 0.75. Outside them the
    /// nearest key's value holds.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0.75f)]
    [InlineData(-3f, 1f)]
    [InlineData(12f, 0f)]
    [InlineData(10f, 0f)]
    public void AlphaIsInterpolatedAndHeld(float frame, float alpha) =>
        Assert.Equal(alpha, Keyed(new(1, [new(0, 1), new(10, 0)], [], [])).AlphaAt(frame), 5);

    [Fact]
    public void VisibilityStartsOppositeToTheFirstKey()
    {
        var part = Keyed(new(1, [], [new(5, true)], []));
        // The first key turns the part on at 5, so it must have been off before that.
        Assert.False(part.ShownAt(4));
        Assert.True(part.ShownAt(5));
        var plain = Keyed(new(1, [], [], []));
        // Without keys a part is shown, opaque and unshifted, which callers can rely on without
        // testing for keys.
        Assert.True(plain.ShownAt(0));
        Assert.Equal(1, plain.AlphaAt(3));
        Assert.Equal(Vector2.Zero, plain.UvShift(3));
    }

    [Fact]
    public void MotionSamplingClampsFramesAndBlends()
    {
        // Bone 0 holds the frame number and bone 1 ten times that, so a wrong frame or bone shows
        // in the value.
        var rows = Enumerable.Range(0, 10).Select(f => new[] { Filled(f), Filled(10 * f) }).ToArray();
        var motion = Q9File.Parse(new Q9Writer().Motion(rows).ToArray()).Motions[0];
        // Frames are clamped to 0 and 9, but a bone outside the motion gives Identity instead of
        // its nearest neighbour.
        Assert.Equal(Filled(0), motion.Get(-4, 0));
        Assert.Equal(Filled(9), motion.Get(99, 0));
        Assert.Equal(Matrix4x4.Identity, motion.Get(3, 2));
        Assert.Equal(Matrix4x4.Identity, motion.Get(3, -1));
        Assert.Equal(Filled(2.5f), motion.Get(2, 3, 0.5f, 0));
        Assert.Equal(Filled(2), motion.Get(2, 3, 0, 0));
        Assert.Equal(Filled(2), motion.Get(2, 2, 0.5f, 0));
        // The blend factor is not clamped: 2 + 2 x (3 - 2) = 4, so a caller must keep it within 0
        // to 1 if it wants no overshoot.
        Assert.Equal(Filled(4), motion.Get(2, 3, 2f, 0));

        var into = new Matrix4x4[3];
        into[2] = Filled(7);
        // An array with room for both bones is filled and returned, and entries past the bone
        // count keep their old content, as the 7 shows.
        Assert.Same(into, motion.Blend(1, 2, 0.5f, into));
        Assert.Equal([Filled(1.5f), Filled(15), Filled(7)], into);
        // One element is too short for two bones, so a new array comes back. Callers must use the
        // returned array, not the one they passed in.
        var fresh = motion.Blend(1, 2, 0.5f, new Matrix4x4[1]);
        Assert.Equal(2, fresh.Length);
        Assert.Equal(2, motion.Blend(0, 0, 0, null).Length);
    }

    [Fact]
    public void RowVectorTransform()
    {
        // With row vectors the left matrix acts first: (1, 0, 0) turns to (0, 1, 0) and then moves
        // to (10, 1, 0). The other order would move first and end at (0, 11, 0).
        var m = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var p = Q9File.Transform(new Vector3(1, 0, 0), m);
        Assert.Equal(10, p.X, 5);
        Assert.Equal(1, p.Y, 5);
        Assert.Equal(0, p.Z, 5);
    }
}
