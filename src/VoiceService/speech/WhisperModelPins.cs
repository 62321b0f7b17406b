namespace VoiceService;

/// <summary>
/// The SHA-256 of each whisper.cpp ggml model as its public host lists it (the files' large-file digests), so
/// that a model fetched by name is checked without the user pinning it. `--whisper-sha256` replaces the value
/// for one name (a model republished under the same name, or one not listed here).
/// </summary>
public static class WhisperModelPins
{
    public static readonly IReadOnlyDictionary<string, string> Known = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["tiny"] = "be07e048e1e599ad46341c8d2a135645097a538221678b7acdd1b1919c6e1b21",
        ["tiny.en"] = "921e4cf8686fdd993dcd081a5da5b6c365bfde1162e72b08d75ac75289920b1f",
        ["base"] = "60ed5bc3dd14eea856493d334349b405782ddcaf0028d4b5df4088345fba2efe",
        ["base.en"] = "a03779c86df3323075f5e796cb2ce5029f00ec8869eee3fdfb897afe36c6d002",
        ["small"] = "1be3a9b2063867b937e64e2ec7483364a79917e157fa98c5d94b5c1fffea987b",
        ["small.en"] = "c6138d6d58ecc8322097e0f987c32f1be8bb0a18532a3f88f734d1bbf9c41e5d",
        ["medium"] = "6c14d5adee5f86394037b4e4e8b59f1673b6cee10e3cf0b11bbdbee79c156208",
        ["medium.en"] = "cc37e93478338ec7700281a7ac30a10128929eb8f427dda2e865faa8f6da4356",
        ["large-v1"] = "7d99f41a10525d0206bddadd86760181fa920438b6b33237e3118ff6c83bb53d",
        ["large-v2"] = "9a423fe4d40c82774b6af34115b8b935f34152246eb19e80e376071d3f999487",
        ["large-v3"] = "64d182b440b98d5203c4f9bd541544d84c605196c4f7b845dfa11fb23594d1e2",
        ["large-v3-turbo"] = "1fc70f774d38eb169993ac391eea357ef47c88757ef72ee5943879b7e8e2bc69",
    };

    /// <summary>A fresh table of the known pins, for options that may add or replace some.</summary>
    public static Dictionary<string, string> Table() => new(Known, StringComparer.Ordinal);
}
