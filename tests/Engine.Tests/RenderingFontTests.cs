/*
 * Checks the shipped fonts' coverage, reading faces out of font collections, listing installed
 * fonts, and the rejection of damaged data. A Font is a list of faces tried in order, and
 * TryGetGlyph reports the index of the face that supplied the glyph. FontFace is the parsed file
 * behind one such face. The collection used for testing is built in memory by Collection from the
 * shipped font, so both ways of loading can be compared.
 */
using System.Buffers.Binary;
using VoiceClient.Engine;

namespace Engine.Tests;

[Collection("Engine")]
public class RenderingFontTests
{
    [Fact]
    public void ShippedFontCoversLatinCjkPunctuationFullWidthFormsAndEveryUnifiedIdeograph()
    {
        var font = Font.Default;
        var missing = new List<int>();
        // Code points are gathered rather than asserted one by one, so a failure shows up to 20
        // gaps at once.
        for (int cp = 0x4E00; cp <= 0x9FFF; cp++) if (!font.HasCharacter(cp)) missing.Add(cp);
        for (int cp = 0x21; cp <= 0x7E; cp++) if (!font.HasCharacter(cp)) missing.Add(cp);
        for (int cp = 0xFF01; cp <= 0xFF5E; cp++) if (!font.HasCharacter(cp)) missing.Add(cp);
        foreach (char c in "、。，！？：；“”‘’（）《》「」『』【】…—·") if (!font.HasCharacter(c)) missing.Add(c);
        Assert.True(missing.Count == 0, "missing: " + string.Join(" ", missing.Take(20).Select(c => c.ToString("X4"))));
        Assert.Equal("Noto Sans CJK SC", font.Faces[0].FamilyName);
        // U+9FF0 is absent from the main face, so the lookup has to move on to face 1.
        Assert.True(font.TryGetGlyph(0x9FF0, out int face, out _));
        Assert.Equal(1, face); // the supplement
    }

    [Fact]
    public void FaceInACollectionReadsLikeTheStandaloneFileAndExtractsToOne()
    {
        var file = Resources.ResolveFile(Font.DefaultAssetPath, ".otf")!;
        var plain = FontFace.LoadFile(file);
        var ttc = Collection(File.ReadAllBytes(file), faces: 2);
        Assert.Equal(2, FontFace.CountFaces(ttc));
        // Index 1 rather than 0, so the face offset has to be read from the second entry of the
        // collection header.
        var second = FontFace.Load(ttc, 1, "test.ttc");
        Assert.Equal(plain.FamilyName, second.FamilyName);
        Assert.Equal(plain.UnitsPerEm, second.UnitsPerEm);
        Assert.Equal(plain.GetGlyphIndex('你'), second.GetGlyphIndex('你'));
        Assert.Equal(plain.GetAdvanceUnits(plain.GetGlyphIndex('A')), second.GetAdvanceUnits(second.GetGlyphIndex('A')));
        // FileData is loaded with no face index here: the extracted bytes must stand as a font of
        // their own, with table offsets that fit them.
        var extracted = FontFace.Load(second.FileData);
        Assert.Equal(plain.GetGlyphIndex(0x9F99), extracted.GetGlyphIndex(0x9F99));
        Assert.Equal(plain.Ascender, extracted.Ascender);
    }

    [Fact]
    public void InstalledFontsAreListedByFamilyAndMadeIntoFontsBackedByTheShippedOne()
    {
        var dir = Directory.CreateTempSubdirectory("fonts-");
        // SystemFonts.Folders is static, so the old value is put back in the finally block, with a
        // rescan so that the list no longer names the temporary files.
        var saved = SystemFonts.Folders;
        try
        {
            File.Copy(Resources.ResolveFile(Font.SupplementAssetPath, ".ttf")!, Path.Combine(dir.FullName, "b.ttf"));
            // Six bytes that announce nine tables and then end. The scan must pass over the file
            // and still list the good one.
            File.WriteAllBytes(Path.Combine(dir.FullName, "broken.ttf"), new byte[] { 0, 1, 0, 0, 0, 9 });
            SystemFonts.Folders = new[] { dir.FullName };
            SystemFonts.Rescan();
            Assert.Equal(new[] { "BabelStone Han" }, Font.GetOSInstalledFontNames());
            // The family name is matched without regard to case.
            var font = Font.CreateDynamicFontFromOSFont("babelstone han", 48);
            Assert.NotNull(font);
            Assert.Equal("BabelStone Han", font!.Faces[0].FamilyName);
            // The installed face lacks Latin: the shipped face behind it draws it.
            Assert.True(font.TryGetGlyph('A', out int face, out _));
            // Face 0 is the installed font, so a higher index proves that a fallback face supplied
            // the letter.
            Assert.True(face > 0);
            Assert.Null(Font.CreateDynamicFontFromOSFont("No Such Family", 48));
        }
        finally
        {
            SystemFonts.Folders = saved;
            SystemFonts.Rescan();
            dir.Delete(true);
        }
    }

    /// <summary>
    /// The inputs are no data, a header cut off before its tables, and a one-face collection whose
    /// face offset 0xFFFFFFFF lies far beyond its 16 bytes.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x4F, 0x54, 0x54, 0x4F, 0, 50, 0, 0 })]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1, 0xFF, 0xFF, 0xFF, 0xFF })]
    public void UnreadableFontDataIsRejectedCleanly(byte[] data)
    {
        // The two entry points differ: Load throws, while ReadFaceNames gives an empty result for
        // the same bytes.
        Assert.Throws<InvalidDataException>(() => FontFace.Load(data));
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, data);
            Assert.Empty(FontFace.ReadFaceNames(path));
        }
        finally { File.Delete(path); }
    }

    /// <summary>A collection of the same face n times: a ttcf header, then the font with its offsets moved.</summary>
    private static byte[] Collection(byte[] font, int faces)
    {
        // 12 fixed bytes plus a 4-byte offset per face: 20 for two faces.
        int header = 12 + 4 * faces;
        var o = new byte[header + font.Length];
        "ttcf"u8.CopyTo(o);
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(8), (uint)faces);
        // Each face offset points at the same single copy of the font.
        for (int f = 0; f < faces; f++) BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(12 + 4 * f), (uint)header);
        font.CopyTo(o, header);
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int t = 0; t < numTables; t++)
        {
            // The table records follow the font's 12-byte header, 16 bytes each, with the table's
            // offset at byte 8 of a record. Offsets in a collection count from the start of the
            // whole file, so each grows by the header: 300 becomes 320 with two faces.
            var at = o.AsSpan(header + 12 + t * 16 + 8, 4);
            BinaryPrimitives.WriteUInt32BigEndian(at, BinaryPrimitives.ReadUInt32BigEndian(at) + (uint)header);
        }
        return o;
    }
}
