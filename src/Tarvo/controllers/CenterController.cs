using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Controllers;

/// <summary>
/// Prepares the module when the scene loads: fills the effect table, tells the host the module
/// version and warms up the parameter-value code. Also sets the application frame rate for the
/// mode controllers.
/// </summary>
public class CenterController : Component
{
    public const int iOS_VERSION_NUMBER = 20210520;
    public const int iOS_TARVO_VERSION_NUMBER = 20210520;
    public const int android_VN = 20210319;
    public const int android_UVN = 20210520;

    private PlatformHelper? _platformHelper;

    public CenterController()
    {
        EffectFactory.RegisterEffect();
    }

    public override void Start()
    {
        GetPlatformHelper().BasicOrvaleTarvoModuleInfo(iOS_TARVO_VERSION_NUMBER);
        AsyncPreInitialization();
    }

    /// <summary>The start-up component's own bridge; on desktop a plain one whose messages go nowhere.</summary>
    public PlatformHelper GetPlatformHelper()
    {
        if (_platformHelper != null) return _platformHelper;
        _platformHelper = Application.IsMobile
            ? new PlatformHelper_iOS(PlatformComponentType.Tarvo, null)
            : new PlatformHelper(PlatformComponentType.Tarvo, null);
        return _platformHelper;
    }

    /// <summary>Runs the value arithmetic once here, so the first render step does not pay for it.</summary>
    public void AsyncPreInitialization()
    {
        var a = new OrvaleDynamic<float>(1.2f);
        var b = new OrvaleDynamic<float>(1.8f);
        _ = a + b;
    }

    public static void SetupApplicationTargetFrameRate(int frameRate)
    {
        Log.Info("CenterController.SetupApplicationTargetFrameRate:" + NumberPlus.TuString(frameRate));
        Application.TargetFrameRate = frameRate;
    }
}
