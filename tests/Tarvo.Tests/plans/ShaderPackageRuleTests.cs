/*
 * Checks when a plan fetches and registers its shader package, given the platform, the plan's
 * version and the template info. The cases drive two loaders, MoviePlanManager.CheckShaderAssets
 * and BasePlanMgr.LoadShaderAssets, mostly against a test host that lists the urls fetched, and
 * compare that list, the log or the exception with what is expected. The platform is process-wide
 * state, so a loader runs inside OnPlatform, which sets it for one call and puts it back, and the
 * collection keeps these tests from running beside others.
 */
using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Plans;
using Tarvo.Runtime;
using static Tarvo.Tests.Plans.Plans;

namespace Tarvo.Tests.Plans;

/// <summary>Tests that switch the process-wide platform identity run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class PlatformIdentity
{
    /// <summary>
    /// The definition and the test class share this constant because xunit pairs them by the
    /// string; with differing names the parallel switch would not reach the class.
    /// </summary>
    public const string Name = "Platform identity";
}

[Collection(PlatformIdentity.Name)]
public class ShaderPackageRuleTests
{
    private const string PackageUrl = "pkg.bin";

    /// <summary>
    /// Both platform items carry the same url, so a case can tell them apart only by version. The
    /// iPhone version comes first. The top-level shaderAssetsUrl stays null, which is what
    /// separates this shape from OldStyle.
    /// </summary>
    private static OrvaleInfoEntity PerPlatform(string? iphone, string? android, string? url = PackageUrl) => new()
    {
        v = "1",
        platform = new OrvaleInfoPlatformEntity
        {
            v = "1",
            iphone = new OrvaleInfoPlatformItemEntity { v = iphone, shaderAssetsUrl = url },
            android = new OrvaleInfoPlatformItemEntity { v = android, shaderAssetsUrl = url },
        },
    };

    private static OrvaleInfoEntity OldStyle(string? url = PackageUrl) => new() { v = "1", shaderAssetsUrl = url };

    /// <summary>
    /// The rows sit on both sides of the limit: 20210520 fetches nothing, 20210521 does. In the
    /// rows that must not fetch because of their version, the other platform's version is 30000000,
    /// so reading the wrong item would fetch the package and fail the row.
    /// </summary>
    public static TheoryData<RuntimePlatform, string, OrvaleInfoEntity, bool, string?> Rules() => new()
    {
        // platform, plan info.v, template info, package fetched, last log line (null: none after the rule's own)
        { RuntimePlatform.Android, "20210521", PerPlatform("1", "20210521"), true, "新 android 逻辑加载shader" },
        { RuntimePlatform.Android, "20210521", PerPlatform("30000000", "20210520"), false, "shader 新逻辑" },
        { RuntimePlatform.IPhonePlayer, "20210521", PerPlatform("20210520", "30000000"), false, "shader 新逻辑" },
        { RuntimePlatform.IPhonePlayer, "20210521", PerPlatform("20210601", "1"), true, "新 iphone 逻辑加载shader" },
        { RuntimePlatform.IPhonePlayer, "20210521", PerPlatform("20210601", "1", url: ""), false, "iphone shaderAssetsUrl 为空, 不需要加载" },
        { RuntimePlatform.OSXEditor, "20210521", PerPlatform("20210601", "20210601"), false, "编辑器运行, 不检查加载shader逻辑" },
        // The old rule reads the plan's version, not the template info's.
        { RuntimePlatform.Android, "20210521", OldStyle(), true, "老逻辑加载shader" },
        { RuntimePlatform.Android, "20210520", OldStyle(), false, "shader 老逻辑" },
        { RuntimePlatform.WindowsEditor, "20210521", OldStyle(""), false, "shaderAssetsUrl 为空, 不需要加载" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void TemplatePackagesFollowThePlatformAndVersionRules(RuntimePlatform platform, string planVersion, OrvaleInfoEntity info,
        bool fetched, string? lastLine)
    {
        using var host = new PlanTestHost();
        var plan = Plan(v: planVersion);
        // The info is attached as an object, so the only url that may appear among the fetched
        // ones is the package's.
        plan.info!.dataJson = info;
        var manager = host.Load(plan);
        // Capturing starts after the plan is loaded, so a line logged by the loading cannot be
        // mistaken for the rule's last line.
        using var log = Log.Capture();

        OnPlatform(platform, manager.CheckShaderAssets);

        Assert.Equal(fetched ? [PackageUrl] : Array.Empty<string?>(), host.Fetched);
        Assert.Equal(lastLine, log.Messages(LogLevel.Info).Last());
    }

    /// <summary>
    /// Both versions lie above the limit, so only the platform can cause the failure. WindowsEditor
    /// fails here because the info has a platform block; with the old-style info in Rules it ends
    /// without an exception.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.WindowsEditor)]
    [InlineData(RuntimePlatform.LinuxEditor)]
    public void PerPlatformTemplatesFailOnOtherPlatforms(RuntimePlatform platform)
    {
        var plan = Plan();
        plan.info!.dataJson = PerPlatform("20210601", "20210601");
        var manager = new MoviePlanManager();
        manager.LoadMoviePlan(plan, 0);

        var e = Record.Exception(() => OnPlatform(platform, manager.CheckShaderAssets));

        Assert.Equal((ExceptionCode.ShaderLoaderPlatformError, "加载shader时发生问题，需要对应平台"), MoviePlanLoadingTests.Reported(e!));
    }

    [Fact]
    public void AVersionThatIsNoWholeNumberFailsNamingItsField()
    {
        // The first version is not a number at all; the second has only digits but exceeds the int
        // maximum of 2147483647. The message must quote the field and the value as given.
        foreach (var (version, field) in new[] { ("v2", "platform.android.v=v2"), ("99999999999", "platform.android.v=99999999999") })
        {
            var plan = Plan();
            plan.info!.dataJson = PerPlatform(version, version);
            var manager = new MoviePlanManager();
            manager.LoadMoviePlan(plan, 0);
            var e = Assert.Throws<OrvaleException>(() => OnPlatform(RuntimePlatform.Android, manager.CheckShaderAssets));
            Assert.Equal((ExceptionCode.CheckVersionError, "版本号无效 " + field), (e.ErrorCode, e.Message));
        }
    }

    [Fact]
    public void PackagesRegisterFromTheirBytesBeforeAFileAndNothingWithoutEither()
    {
        EffectFactory.RegisterEffect();
        var dir = Directory.CreateTempSubdirectory("tarvo-plan-pkg-");
        try
        {
            var file = Path.Combine(dir.FullName, "file.pkg");
            File.WriteAllBytes(file, Package(172));
            var bytes = Package(171);
            using var host = new PlanTestHost();
            // Three answers are queued, one for each check below, in this order: bytes of 171
            // together with a file of 172, then neither, then the file alone. So 172 may appear
            // only after the third check, which shows that bytes win over a file.
            host.Host.Once<PlatformBasicResourcePathEntity>(PlatformStructType.BasicResourcePath,
                    r => r with { data = host.Host.HostBytes(bytes), dataLength = bytes.Length, filePath = file })
                .Once<PlatformBasicResourcePathEntity>(PlatformStructType.BasicResourcePath, r => r)
                .Once<PlatformBasicResourcePathEntity>(PlatformStructType.BasicResourcePath, r => r with { filePath = file });
            var plan = Plan();
            plan.info!.dataJson = OldStyle();
            var manager = host.Load(plan);

            OnPlatform(RuntimePlatform.Android, manager.CheckShaderAssets);
            Assert.True(EffectFactory.IsRegistered("171"));
            Assert.False(EffectFactory.IsRegistered("172"));

            OnPlatform(RuntimePlatform.Android, manager.CheckShaderAssets);
            Assert.False(EffectFactory.IsRegistered("172"));

            OnPlatform(RuntimePlatform.Android, manager.CheckShaderAssets);
            Assert.True(EffectFactory.IsRegistered("172"));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// The iPhone version is 20210520 in all rows and only the Android one varies, so the iPhone
    /// row stops after the info even though Android's version would pass. Without an info uri
    /// nothing is fetched.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, null, "20210520", new string[0])]
    [InlineData(RuntimePlatform.Android, "info.json", "20210520", new[] { "info.json" })]
    [InlineData(RuntimePlatform.Android, "info.json", "20210521", new[] { "info.json", PackageUrl })]
    [InlineData(RuntimePlatform.IPhonePlayer, "info.json", "20210521", new[] { "info.json" })]
    [InlineData(RuntimePlatform.OSXEditor, "info.json", "20210601", new[] { "info.json" })]
    public void ThePlanBaseFetchesTheInfoAndThePackageOfItsPlatform(RuntimePlatform platform, string? infoUri, string android,
        string[] fetched)
    {
        using var host = new PlanTestHost().Add("info.json", PerPlatform("20210520", android));
        var plan = new BasePlanMgr { OnGetPlatformHelper = () => host.Helper, planType = 1, moviePlanTag = "e" };
        using var log = Log.Capture();

        OnPlatform(platform, () => plan.LoadShaderAssets(infoUri));

        Assert.Equal(fetched, host.Fetched);
        // The info request and the package request must both carry the plan's type and tag. In the
        // row without a uri the list is empty and this passes trivially.
        Assert.All(host.Host.RequestsOf<PlatformBasicResourcePathEntity>(), r => Assert.Equal((1, "e"), (r.planType, r.moviePlanTag)));
        Assert.Equal("LoadShaderAssets", log.Messages(LogLevel.Info).First());
        Assert.Equal("LoadShaderAssets 结束", log.Messages(LogLevel.Info).Last());
        // Two fetches mean info plus package, which only the Android row with 20210521 reaches.
        // The leading l belongs to the expected text and sets it apart from the manager's line.
        if (fetched.Length == 2) Assert.Contains("l新 android 逻辑加载shader", log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// Both versions are 1, far below the limit, and the call still fails: the platform is rejected
    /// whatever the version. The fetched list shows that the info was read first.
    /// </summary>
    [Fact]
    public void ThePlanBaseFailsOnOtherPlatformsOnceItHasTheInfo()
    {
        using var host = new PlanTestHost().Add("info.json", PerPlatform("1", "1"));
        var plan = new BasePlanMgr { OnGetPlatformHelper = () => host.Helper };

        var e = Record.Exception(() => OnPlatform(RuntimePlatform.LinuxEditor, () => plan.LoadShaderAssets("info.json")));

        Assert.Equal((ExceptionCode.ShaderLoaderPlatformError, "EffectPlanMgr 加载shader时发生问题，需要对应平台"), MoviePlanLoadingTests.Reported(e!));
        Assert.Equal(["info.json"], host.Fetched);
    }

    /// <summary>
    /// The finally block matters because some bodies are expected to throw; without it their
    /// platform would leak into the next test.
    /// </summary>
    private static void OnPlatform(RuntimePlatform platform, Action body)
    {
        var saved = Application.Platform;
        Application.Platform = platform;
        try { body(); }
        finally { Application.Platform = saved; }
    }

    /// <summary>
    /// The id goes into both the asset path and the shader name, and the tests look the effect up
    /// by the bare number: Package(171) holds Orvale/Effect_171_planpackage and is found as "171".
    /// </summary>
    private static byte[] Package(int id) => TestFiles.Zip(("assets/plans/effect_" + id + "_planpackage.shader",
        "@shader Orvale/Effect_" + id + "_planpackage\n@property tex _MainTex\n@pass\nvoid main(){ fragColor = texture(_MainTex, uv); }"));
}
