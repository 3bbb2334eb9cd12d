namespace Tarvo.Foundations;

/// <summary>Error codes the host knows; the numeric value is what it receives.</summary>
public enum ExceptionCode
{
    UnexpectedError = 0,

    LoadEntityError = 10000,
    LoadJsonError = 10001,
    LoadEffectError = 10002,
    LoadFilterError = 10003,
    LoadMaskTopError = 10004,
    LoadMaskCoreError = 10005,
    LoadCoverError = 10006,
    LoadEffectTemplateError = 10007,
    LoadTitleError = 10008,
    LoadWatermarkError = 10009,
    LoadAudioError = 10010,
    LoadInfoError = 10011,
    LoadMusicError = 10012,
    LoadSceneError = 10013,
    LoadMusicTimeIstooShortError = 10014,

    CheckError = 20000,
    TransitionError = 20001,
    ResourceIndexError = 20002,
    ResourcePhotoIndexError = 20003,
    ResourceVideoIndexError = 20004,
    CheckMatchError = 20005,
    CheckOutParamsError = 20006,
    CheckParagraphError = 20007,
    CheckVersionError = 20008,
    ShaderLoaderPlatformError = 20100,

    RenderSizeError = 30000,
    RenderTypeNotSupportedError = 30001,
    EffectNotFound = 30003,
    EffectInitError = 30004,
    AudioSourceError = 30005,
    TextureNotFound = 30006,

    FileNotFoundError = 100000,
    RepeatMessage = 999999,
}

/// <summary>The one error type whose code reaches the host; any other error is reported as <see cref="ExceptionCode.UnexpectedError"/>.</summary>
public class OrvaleException : Exception
{
    public ExceptionCode ErrorCode;

    public OrvaleException(ExceptionCode code, string message) : base(message)
    {
        ErrorCode = code;
    }
}
