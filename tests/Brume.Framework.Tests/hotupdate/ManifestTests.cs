/*
 * Checks how manifest text becomes the static state of VersionUtil, which texts are refused and
 * what a refusal leaves behind, along with the version comparison and file helpers around it. The
 * loaded manifest and the publisher key are shared by the whole process, so the constructor clears
 * the key before each test case and Dispose resets process state after it. Tests that need a known
 * starting manifest load one first, and those that expect refusals capture the engine log to count
 * the errors.
 */
using System.Security.Cryptography;
using Brume.Framework.Tests.Support;
using Brume.Platform.App;
using Brume.Platform.Logging;
using Vellix.HotUpdate;

namespace Brume.Framework.Tests.HotUpdate;

[Collection(EngineCollection.Name)]
public sealed class ManifestTests : IDisposable
{
    /// <summary>
    /// Three entries but two distinct paths: a/x.bundle appears twice with different digests and
    /// sizes. It also holds a size beyond 32 bits, entries without isInBase and an unknown key,
    /// which must not stop the load.
    /// </summary>
    private const string Two = """
        {"manifiest":[{"path":"a/x.bundle","md5":"0cc175b9c0f1b6a831c399e269772661","size":1},
                      {"path":"b.bundle","md5":"92eb5ffee6ae2fec3ad71c777531578f","size":5000000000,"isInBase":true},
                      {"path":"a/x.bundle","md5":"4a8a08f09d37b73795649038408b5f33","size":7}],
         "multiLangInfo":{"en":["lang/en/t.bundle"]},"multiLangDirs":["lang"],"version":"1.2.3","other":1}
        """;

    public ManifestTests() => ManifestSignature.SetPublicKey(null);

    public void Dispose() => ProcessState.ResetForTests();

    [Fact]
    public void AManifestIsReadByPathWithTheLaterEntryWinning()
    {
        Assert.True(VersionUtil.UpdateAssetBundleInfo(Two));
        var map = VersionUtil.GetAssetBundleInfo()!;
        Assert.Equal(new[] { "a/x.bundle", "b.bundle" }, VersionUtil.GetAssetBundleFileList());
        // Digest and size come from the third entry, not the first with its size of 1; a missing
        // isInBase reads as false.
        Assert.Equal(("4a8a08f09d37b73795649038408b5f33", 7L, false), (map["a/x.bundle"].md5, map["a/x.bundle"].size, map["a/x.bundle"].isInBase));
        Assert.Equal((5_000_000_000L, true), (map["b.bundle"].size, map["b.bundle"].isInBase));
        Assert.Equal(new[] { "lang" }, VersionUtil.GetMultiLangDirs());
        Assert.Equal(new[] { "lang/en/t.bundle" }, VersionUtil.GetNeedUpdateMultiLangAssetBundles("en"));
        // An unknown language gives null rather than an empty list, so callers have to check
        // before iterating.
        Assert.Null(VersionUtil.GetNeedUpdateMultiLangAssetBundles("fr"));
        Assert.Equal("1.2.3", VersionUtil.assetBundleJsonFile!.version);
    }

    [Fact]
    public void WhatIsWrittenReadsBackTheSame()
    {
        Assert.True(VersionUtil.UpdateAssetBundleInfo(Two));
        var text = ManifestJson.Write(VersionUtil.assetBundleJsonFile!);
        // The first entry is still written with size 1: the file object keeps duplicates, and only
        // the map by path drops them. The missing isInBase is written out as false.
        Assert.StartsWith("{\"manifiest\":[{\"path\":\"a/x.bundle\",\"md5\":\"0cc175b9c0f1b6a831c399e269772661\",\"size\":1,\"isInBase\":false}", text, StringComparison.Ordinal);
        Assert.Equal(text, ManifestJson.Write(ManifestJson.Read(text)));
    }

    [Fact]
    public void AnUnreadableTextKeepsThePreviousManifestAndAnEmptyEntryKeepsWhatCameBefore()
    {
        Assert.True(VersionUtil.UpdateAssetBundleInfo(Two));
        var previous = VersionUtil.assetBundleJsonFile;
        using var log = EngineLog.Capture();
        Assert.False(VersionUtil.UpdateAssetBundleInfo("{\"manifiest\":[{\"path\":3}]}"));
        Assert.Same(previous, VersionUtil.assetBundleJsonFile);
        // After a failed parse the two views differ: the file object is still the previous one,
        // while the map by path is empty.
        Assert.Empty(VersionUtil.GetAssetBundleInfo()!);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error));

        Assert.False(VersionUtil.UpdateAssetBundleInfo("{\"manifiest\":[{\"path\":\"a\",\"md5\":\"m\"},null,{\"path\":\"b\"}]}"));
        // Entries are taken in order until the null one ends the load with false, so "a" stays and
        // "b" is never reached.
        Assert.Equal(new[] { "a" }, VersionUtil.GetAssetBundleInfo()!.Keys);
    }

    /// <summary>
    /// One bad path empties the map, including ok.bundle listed before it, unlike a null entry,
    /// which keeps what came earlier. Drive letters and backslashes are refused on every platform,
    /// and so is "a/..", although it only leads back to the version directory.
    /// </summary>
    [Theory]
    [InlineData("../outside.bundle")]
    [InlineData("a/../../outside.bundle")]
    [InlineData("a/..")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("a\\..\\..\\b")]
    [InlineData("")]
    public void APathThatCouldLeaveTheVersionDirectoryRefusesTheWholeManifest(string path)
    {
        Assert.True(VersionUtil.UpdateAssetBundleInfo(Two));
        using var log = EngineLog.Capture();
        // Serializing the path escapes its backslashes, so the parser sees exactly the string
        // given by the test case.
        var text = "{\"manifiest\":[{\"path\":\"ok.bundle\",\"md5\":\"m\"},{\"path\":" + System.Text.Json.JsonSerializer.Serialize(path) + ",\"md5\":\"m\"}]}";
        Assert.False(VersionUtil.UpdateAssetBundleInfo(text));
        Assert.Empty(VersionUtil.GetAssetBundleInfo()!);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("is not a relative path inside the version directory", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only a whole ".." segment counts as climbing, so "a..b/c" passes. The path is not resolved
    /// first: "a/../b" is refused even though it would stay inside.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.bundle", true)]
    [InlineData("a..b/c", true)]
    [InlineData("./a", true)]
    [InlineData("a/../b", false)]
    [InlineData("a\u0000b", false)]
    public void SafePathsAreRelativeWithoutClimbing(string path, bool safe) => Assert.Equal(safe, ManifestJson.IsSafePath(path));

    /// <summary>
    /// The first part that differs decides. A higher major or minor means the store, a lower one no
    /// update, and any different patch an update, even a lower one such as 1.2.2 after 1.2.3.
    /// Surrounding spaces and a fourth part are ignored.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.2", HotUpdateType.TYPE_UPDATE)]
    [InlineData("1.2.3", "1.2.4", HotUpdateType.TYPE_UPDATE)]
    [InlineData("1.2.3", "1.3.0", HotUpdateType.TYPE_STORE)]
    [InlineData("1.2.3", "1.1.9", HotUpdateType.TYPE_NOT_UPDATE)]
    [InlineData("1.2.3", "2.0.0", HotUpdateType.TYPE_STORE)]
    [InlineData("1.2.3", "0.9.9", HotUpdateType.TYPE_NOT_UPDATE)]
    [InlineData(" 1.2.3 ", "1.2.3.9", HotUpdateType.TYPE_NOT_UPDATE)]
    public void TheUpdateTypeFollowsMajorMinorAndPatch(string cur, string next, HotUpdateType expected) =>
        Assert.Equal(expected, Vellix.HotUpdate.Util.getHotUpdateType(cur, next));

    [Fact]
    public void VersionsThatCannotBeReadAreErrorsOfTheCall()
    {
        Assert.Throws<FormatException>(() => Vellix.HotUpdate.Util.getHotUpdateType("1.2", "1.2.3"));
        Assert.Throws<FormatException>(() => Vellix.HotUpdate.Util.getHotUpdateType("1.2.3", "1.x.3"));
        Assert.Throws<FormatException>(() => Vellix.HotUpdate.Util.IsBigVersion("2.3"));
        Assert.True(Vellix.HotUpdate.Util.IsBigVersion("2.3.0"));
        Assert.False(Vellix.HotUpdate.Util.IsBigVersion("2.3.1"));
        // A last part that is not a number gives false instead of throwing, whereas too few parts
        // do throw.
        Assert.False(Vellix.HotUpdate.Util.IsBigVersion("2.3.x"));
    }

    [Fact]
    public void FileHelpersCheckDigestsExactlyAndNeverThrow()
    {
        using var dir = new TempFolder();
        var path = dir["deep/er/f.txt"];
        Assert.True(Vellix.HotUpdate.Util.WriteFile(path, "雾岛"));
        // Two characters of three UTF-8 bytes each make 6, so the file is written without a byte
        // order mark.
        Assert.Equal(6, File.ReadAllBytes(path).Length);
        Assert.Equal("雾岛", Vellix.HotUpdate.Util.ReadFile(path));
        var md5 = global::Util.MD5(File.ReadAllBytes(path));
        Assert.True(Vellix.HotUpdate.Util.CheckFileMD5(path, md5));
        // Digests are compared case-sensitively, so the same MD5 in upper case does not match.
        Assert.False(Vellix.HotUpdate.Util.CheckFileMD5(path, md5.ToUpperInvariant()));
        Assert.False(Vellix.HotUpdate.Util.CheckDataMD5(File.ReadAllBytes(path), md5.ToUpperInvariant()));
        Assert.False(Vellix.HotUpdate.Util.CheckFileMD5(dir["missing"], md5));

        using var log = EngineLog.Capture();
        Assert.Null(Vellix.HotUpdate.Util.ReadFile(dir["missing"]));
        Assert.False(Vellix.HotUpdate.Util.WriteFile(dir["deep"], "a directory is in the way"));
        // The two failing calls log four error lines between them and report failure by null or
        // false instead of an exception.
        Assert.Equal(4, log.Lines.Count(l => l.Level == LogLevel.Error));
        // Deleting a directory that does not exist counts as success; an existing one goes with
        // everything below it.
        Assert.True(Vellix.HotUpdate.Util.DeleteDirectory(dir["nothing here"]));
        Assert.True(Vellix.HotUpdate.Util.DeleteDirectory(dir["deep"]));
        Assert.False(Directory.Exists(dir["deep"]));
    }

    [Fact]
    public void WithAPublisherKeyOnlyAManifestWithItsValidSignatureLoads()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var content = new TempFolder();
        content.Write("keys/publisher.pem", key.ExportSubjectPublicKeyInfoPem());
        // The setting names the key file relative to the content folder.
        content.Write(ContentSettings.FileName, "{\"" + ManifestSignature.PublicKeySetting + "\":\"keys/publisher.pem\"}");
        ManifestSignature.Configure(ContentSettings.Load(content.Path));
        var signature = ManifestSignature.Sign(Two, key);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        using var log = EngineLog.Capture();
        Assert.False(VersionUtil.UpdateAssetBundleInfo(Two));
        Assert.False(VersionUtil.UpdateAssetBundleInfo(Two, null));
        // The signature covers the exact text, so one added space invalidates it. The other
        // refusals are a missing signature, one made with another key and one that cannot be
        // decoded; each logs one line.
        Assert.False(VersionUtil.UpdateAssetBundleInfo(Two + " ", signature));
        Assert.False(VersionUtil.UpdateAssetBundleInfo(Two, ManifestSignature.Sign(Two, other)));
        Assert.False(VersionUtil.UpdateAssetBundleInfo(Two, "not base64!"));
        Assert.Equal(5, log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("manifest refused", StringComparison.Ordinal)));
        // A line break after the signature is tolerated, as when it is read from a text file.
        Assert.True(VersionUtil.UpdateAssetBundleInfo(Two, signature + "\n"));
        Assert.Equal(2, VersionUtil.GetAssetBundleInfo()!.Count);
    }

    [Fact]
    public void WithoutAKeyBothFormsLoadAndTheSignatureIsNotLookedAt()
    {
        Assert.True(VersionUtil.UpdateAssetBundleInfo(Two));
        Assert.True(VersionUtil.UpdateAssetBundleInfo(Two, "anything"));
        Assert.True(VersionUtil.UpdateAssetBundleInfo(Two, null));
    }

    /// <summary>
    /// The three keys fail at different points: the first is not a readable key, the second is a
    /// valid key of the wrong algorithm, and the third is an elliptic curve key on the wrong curve.
    /// Each throws when the key is set, before any manifest is loaded.
    /// </summary>
    [Fact]
    public void AKeyThatIsNotAP256PublicKeyIsRefusedWhenConfigured()
    {
        using var rsa = RSA.Create(2048);
        Assert.Throws<InvalidDataException>(() => ManifestSignature.SetPublicKey("-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----"));
        Assert.Throws<InvalidDataException>(() => ManifestSignature.SetPublicKey(rsa.ExportSubjectPublicKeyInfoPem()));
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        Assert.Throws<InvalidDataException>(() => ManifestSignature.SetPublicKey(p384.ExportSubjectPublicKeyInfoPem()));
    }
}
