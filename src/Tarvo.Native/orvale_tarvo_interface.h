/*
 * orvale_tarvo_interface: the native library between the rendering module and its host.
 *
 * A host written in C needs this header and the built library (liborvale_tarvo_interface.so), and
 * nothing else. This comment says how the exchange works; each record below says what the module
 * puts into a request and what it reads from the answer.
 *
 * THE EXCHANGE
 *   Everything the module tells or asks the host passes as one fixed-layout record. The module
 *   fills a request record, calls Platform_iOS(request) and the library calls the host's handler
 *   (installed with OrvaleTarvo_RegisterHost) with it. The handler returns a record of the same kind:
 *   the answer. The first int32 of every record is its message code (enum PlatformStructType), the
 *   second the component that sends it (enum PlatformComponentType). Field order and widths are the
 *   binary contract with the module and must not change; OrvaleTarvo_FieldLayouts() returns the
 *   offset and size of every field as this library was compiled, for a host that wants to check.
 *
 *   Every request needs an answer. NULL means "no answer": the module treats it as a failure of the
 *   exchange, reports "error 0: Platform_iOS gave no answer to message <code> (...)" with message 904
 *   and stops the run. For a notice whose answer is not read (900, 903, 904, 906, 909, 910, 911,
 *   913, 950 to 955, 958) return the request pointer itself; for a question, copy the request, fill in
 *   the answer fields listed at its record and return the copy. The module does not check type or
 *   componentType of an answer.
 *
 * OWNERSHIP AND LIFETIME
 *   - The request record and every text it points to belong to the module and live only during the
 *     call of the handler. Copy whatever you want to keep (a url, the msg of 904, the jsonStr of 906)
 *     before returning; never free them.
 *   - The answer record, and every text and byte buffer it points to (filePath and data of 905),
 *     belong to the host. They must stay valid until the handler returns to the module, which copies
 *     them at once, before it makes any other call into this library. Memory that stays valid until
 *     the next call of your handler (a static record, a buffer reused at every call) is enough; the
 *     module never frees it. The request pointer itself is a valid answer (see above).
 *   - Texts are NUL-terminated UTF-8 (the module's error messages are mostly Chinese; resource
 *     references may contain U+00A9). A NULL text is "no text".
 *   - texturePtr (908, 909, 1001) is the name of an OpenGL texture (a GLuint widened to a pointer)
 *     of target GL_TEXTURE_2D with RGBA8 storage, in the module's own OpenGL context. It is owned by
 *     the module; never delete it. In 908 and 1001 it lives at least until the handler returns; in
 *     909 it is the module's output copy and keeps its contents until the next 909 of the same
 *     component or until that component's pipelines are cleared (903). Rows are in OpenGL's order:
 *     row 0 is the bottom of the picture.
 *
 * THREADS
 *   The module calls Platform_iOS on its one main thread, which also owns its OpenGL context; the
 *   handler runs synchronously on that thread, with that context current, and the module waits for
 *   it. It never calls from two threads at once. The render event (GetRenderEventFunc) is called
 *   once per render step with the component type as event id; the desktop runtime calls it on the
 *   same main thread at the end of the engine frame, after that frame's GL commands. Inside the
 *   handler the host may use GL on that context (upload into, render into or read back the texture
 *   of 908, 909, 1001), but must leave the GL state as it found it (framebuffer bindings, viewport,
 *   scissor, blend, pixel-store alignments, active texture unit): the module does not expect it to
 *   change. A host that uses GL from another thread needs a context of its own sharing objects with
 *   the module's.
 *
 *   OrvaleTarvo_RegisterHost may be called at any time from any thread; a call of Platform_iOS in
 *   progress finishes with the handler it started with. The library holds one host per process, so
 *   the module and the host must use the same loaded copy of the library: the module loads it by the
 *   name orvale_tarvo_interface (liborvale_tarvo_interface.so beside the module's binaries, else from
 *   the system's library path).
 *
 * A RUN, AS THE HOST SEES IT
 *   At start-up: 900. An export (component 2; preprocess is the same with component 4): 901, 902,
 *   903, then 905 and 907 while the plan loads (the analysis pass, when switched on in 901, adds one
 *   913 per frame and 906), then once per engine frame 912, 908 (and 1001) for the source frames the
 *   next frame needs, 909 with the finished frame, and at the end 910. An error anywhere: 904, then
 *   903. A preview (component 3) starts with 901, a stop (903, 951) and the plan's 905 and 907,
 *   sends 950 once loaded and asks 957 at every frame; its other commands end with the notices
 *   951 to 958.
 *
 * A SMALL HOST
 *   static PlatformBasicTargetFrameRateEntity rate;   // answers live until the next call: static is fine
 *   static PlatformBasicBlitStatusEntity blit;
 *   static void* handle(void* request) {
 *       switch (*(const int32_t*)request) {
 *       case PlatformStructType_BasicTargetFrameRate:
 *           rate = *(const PlatformBasicTargetFrameRateEntity*)request;
 *           rate.frameRate = 30;
 *           return &rate;
 *       case PlatformStructType_BasicBlitStatus:
 *           blit = *(const PlatformBasicBlitStatusEntity*)request;
 *           blit.rendered = 1;
 *           return &blit;
 *       case PlatformStructType_BasicErrorMessage:
 *           fprintf(stderr, "error %d: %s\n", ((const PlatformBasicErrorMessageEntity*)request)->code,
 *                   ((const PlatformBasicErrorMessageEntity*)request)->msg);
 *           return request;
 *       // ... 901, 905, 907, 908, 909, 957 and 1000/1001 as their records say ...
 *       default:
 *           return request;                          // notices: the answer is not read
 *       }
 *   }
 *   OrvaleTarvo_RegisterHost(handle, NULL);
 */
#ifndef ORVALE_TARVO_INTERFACE_H
#define ORVALE_TARVO_INTERFACE_H

#include <stdint.h>

#ifdef __cplusplus
extern "C" {
#endif

#if defined(_WIN32)
#define ORVALE_TARVO_EXPORT __declspec(dllexport)
#else
#define ORVALE_TARVO_EXPORT __attribute__((visibility("default")))
#endif

/* Message codes: the type field of every record. 0, 12 and 401 to 403 are reserved and never sent;
 * 956 is never sent either. */
enum PlatformStructType {
    PlatformStructType_Unknow = 0,
    PlatformStructType_MoviePlanTexture = 12,
    PlatformStructType_ParametersCornerDetect = 401,
    PlatformStructType_ParametersDeepthTexDetect = 402,
    PlatformStructType_ParametersMaskTexDetect = 403,
    PlatformStructType_BasicOrvaleTarvoModuleInfo = 900,         /* PlatformBasicOrvaleTarvoModuleInfoEntity */
    PlatformStructType_BasicPipelineRenderConfig = 901,          /* PlatformBasicPipelineRenderConfigEntity */
    PlatformStructType_BasicTargetFrameRate = 902,               /* PlatformBasicTargetFrameRateEntity */
    PlatformStructType_BasicClearPipelineRender = 903,           /* PlatformBasicClearPipelineRenderEntity */
    PlatformStructType_BasicErrorMessage = 904,                  /* PlatformBasicErrorMessageEntity */
    PlatformStructType_BasicResourcePath = 905,                  /* PlatformBasicResourcePathEntity */
    PlatformStructType_BasicFramesInfos = 906,                   /* PlatformBasicFramesInfosEntity */
    PlatformStructType_BasicTextureSize = 907,                   /* PlatformBasicTextureSizeEntity */
    PlatformStructType_BasicTextureData = 908,                   /* PlatformBasicTextureDataEntity */
    PlatformStructType_BasicReturnVideoData = 909,               /* PlatformBasicReturnVideoDataEntity */
    PlatformStructType_BasicComplete = 910,                      /* PlatformBasicCompleteEntity */
    PlatformStructType_BasicResourceRelease = 911,               /* PlatformBasicResourceReleaseEntity */
    PlatformStructType_BasicBlitStatus = 912,                    /* PlatformBasicBlitStatusEntity */
    PlatformStructType_BasicPreprocessingProgress = 913,         /* PlatformBasicPreprocessingProgressEntity */
    PlatformStructType_PreviewPreviewStarted = 950,              /* PlatformPreviewPreviewStartedEntity */
    PlatformStructType_PreviewPreviewStoped = 951,               /* PlatformPreviewPreviewStopedEntity */
    PlatformStructType_PreviewPreviewSeeked = 952,               /* PlatformPreviewPreviewSeekedEntity */
    PlatformStructType_PreviewPreviewPlayed = 953,               /* PlatformPreviewPreviewPlayedEntity */
    PlatformStructType_PreviewPreviewPauseed = 954,              /* PlatformPreviewPreviewPauseedEntity */
    PlatformStructType_PreviewPreviewUpdated = 955,              /* PlatformPreviewPreviewUpdatedEntity */
    PlatformStructType_PreviewUpdateMusiced = 956,               /* PlatformPreviewUpdateMusicedEntity */
    PlatformStructType_PreviewGetRenderTime = 957,               /* PlatformPreviewGetRenderTimeEntity */
    PlatformStructType_PreviewSetupEffectPlanParamsed = 958,     /* PlatformPreviewSetupEffectPlanParamsedEntity */
    PlatformStructType_ParameterPortraitMattingTextureSize = 1000, /* PlatformBasicTextureSizeEntity */
    PlatformStructType_ParameterPortraitMattingTextureData = 1001  /* PlatformBasicTextureDataEntity */
};

/* The sending component: the componentType field of every record and the render event's id. */
enum PlatformComponentType {
    PlatformComponentType_Tarvo = 1,          /* the start-up component: 900 */
    PlatformComponentType_MoivePlan = 2,      /* the export controller */
    PlatformComponentType_PreviewRender = 3,  /* the preview controller */
    PlatformComponentType_PreprocessPlan = 4  /* the preprocess controller */
};

/* In the records below, "request" is what the module fills in, "answer" what it reads back from the
 * host's answer. Fields a request does not use hold 0 or NULL. Flags are 1 for on and 0 for off. */

/* 900, sent once at start-up by component 1. request: version = the module's version, 20210520.
 * answer: not read. */
typedef struct { int32_t type; int32_t componentType; int32_t version; } PlatformBasicOrvaleTarvoModuleInfoEntity;

/* 901, at every start command (and again by a few effects while they draw): the render configuration.
 * request: the configuration the component holds (all 0 before the first answer; afterwards the
 * whole last answer, type and componentType as the host returned them).
 * answer: the whole record is stored and becomes the configuration; return type and componentType
 * of the request. */
typedef struct {
    int32_t type;
    int32_t componentType;
    int32_t logLevel;                           /* > 0: the module's log on; <= 0: off */
    int32_t enableSaveJson;                     /* debug dumps: plan, pipeline and frames-info texts */
    int32_t enableSaveInOutTexture;             /* debug dumps: input, output and final textures */
    int32_t enableSaveRetainTexture;            /* debug dumps: the retain texture of each drawn track */
    int32_t enableSaveUpdateDataFrame;          /* debug dumps: every output frame as an image */
    int32_t enableOutputMirrorY;                /* 1: the frames of 909 come flipped top to bottom */
    int32_t enableReleaseObsoleteResources;     /* 1: effects whose time has passed release their textures */
    int32_t enableLowMemory;                    /* 1: scratch textures are dropped before every frame */
    int32_t enableReturnVideoDataBlitTexture2D; /* 1: each output frame is also copied into a 1x1 CPU texture */
    int32_t enableSavingMp4;                    /* not read */
    int32_t enableAnalysisRenderPipeline;       /* not 0: run the analysis pass after loading (913, 906) */
} PlatformBasicPipelineRenderConfigEntity;

/* 902, at every export and preprocess start. request: frameRate 0. answer: frameRate = the
 * application frame rate for the run (frames per second of the engine loop; 0 or less runs as fast
 * as it can). It does not change the plan's own fps, which sets the frame times. */
typedef struct { int32_t type; int32_t componentType; int32_t frameRate; } PlatformBasicTargetFrameRateEntity;

/* 903 notice: every pipeline of the component was cleared (a new start, a stop, after an error).
 * Output textures of earlier 909s of that component are gone. answer: not read. */
typedef struct { int32_t type; int32_t componentType; } PlatformBasicClearPipelineRenderEntity;

/* 904 notice: the run failed and stops (903 follows). request: code = the error code (0 unexpected,
 * 10000-10014 loading, 20000-20008 checks, 20100 shader package for another platform), msg = the
 * message. answer: not read. */
typedef struct { int32_t type; int32_t componentType; int32_t code; const char* msg; } PlatformBasicErrorMessageEntity;

/* 905: a resource by reference: template, template info and mask documents (JSON) and shader
 * packages (zip). request: planType (0 movie plan, 1 effect plan), moviePlanIndex and moviePlanTag
 * of the asking plan, url and tag of the resource (the plan's reference text split at the one
 * character U+00A9 into uri and tag; tag "" when there is none). answer: either the bytes (data,
 * dataLength > 0; read first) or the path of a file that holds them (filePath, dataLength 0).
 * Neither fails the load of a document with error 10001; for a shader package nothing is loaded. */
typedef struct {
    int32_t type;
    int32_t componentType;
    int32_t planType;
    int32_t moviePlanIndex;
    const char* moviePlanTag;
    const char* url;
    const char* tag;
    const char* filePath;
    void* data;
    int32_t dataLength;
} PlatformBasicResourcePathEntity;

/* 906 notice, after the analysis pass: jsonStr = the frames-info document (compact JSON: for every
 * pipeline, which source frames each output frame needs). answer: not read. */
typedef struct { int32_t type; int32_t componentType; const char* jsonStr; } PlatformBasicFramesInfosEntity;

/* 907 (BasicTextureSize) and 1000 (ParameterPortraitMattingTextureSize): the size of a source
 * (a photo, a video, a portrait-matting stream). request: planType (always 0 for 1000),
 * moviePlanIndex, moviePlanTag, url, tag; the rest 0. answer: the whole record is kept and its
 * planType, moviePlanIndex and moviePlanTag come back in the 908/1001 requests of that source;
 * width, height in pixels (a user photo of 0 x 0 fails the load); totalTime = the source's length
 * in seconds (0: a still, always asked at time 0); isReady: kept, not read; rotation in degrees,
 * applied when the frame is drawn in. */
typedef struct {
    int32_t type;
    int32_t componentType;
    int32_t planType;
    int32_t moviePlanIndex;
    const char* moviePlanTag;
    const char* url;
    const char* tag;
    int32_t width;
    int32_t height;
    float totalTime;
    int32_t isReady;
    int32_t rotation;
} PlatformBasicTextureSizeEntity;

/* How the host delivered a frame in 908/1001 (all 0: upright, straight alpha, RGBA). */
typedef struct {
    int32_t isMirrorY;   /* 1: the frame is upside down (row 0 at the top) and is flipped */
    int32_t isUnpremult; /* 1: the colour is premultiplied and is divided by alpha */
    int32_t isYUV;       /* 1: the texture holds YUV data to be converted */
} PlatformBasicPreinputEntity;

/* 908 (BasicTextureData) and 1001 (ParameterPortraitMattingTextureData): fill a texture with one
 * source frame. request: url, tag and the plan fields of the size answer; texturePtr = the module's
 * GL texture to fill, whose storage is width x height of the size answer (rotation not applied; a
 * source sized 0 x 0 gets no texture and the run stops with an error); frameTime = the wanted time
 * in the source, seconds; currentFrameIndex = the output frame it is for. The host draws or uploads
 * the frame into texturePtr during the call (row 0 the bottom of the picture, or say otherwise in
 * preinputEntity). answer: the whole record is kept; preinputEntity is read. */
typedef struct {
    int32_t type;
    int32_t componentType;
    int32_t planType;
    int32_t moviePlanIndex;
    const char* moviePlanTag;
    const char* url;
    const char* tag;
    void* texturePtr;
    int32_t width;
    int32_t height;
    float frameTime;
    int32_t currentFrameIndex;
    PlatformBasicPreinputEntity preinputEntity;
} PlatformBasicTextureDataEntity;

/* 909 notice: a finished output frame. request: planType, moviePlanIndex, moviePlanTag of the last
 * pipeline (only its frames are handed over); texturePtr = the module's GL texture holding the frame
 * (RGBA8, row 0 the bottom; flipped when enableOutputMirrorY is 1); width, height; frameIndex from 1;
 * frameCount of the pipeline. Read or copy the texture during the call or before the next 909 of
 * the component. answer: not read. */
typedef struct {
    int32_t type;
    int32_t componentType;
    int32_t planType;
    int32_t moviePlanIndex;
    const char* moviePlanTag;
    void* texturePtr;
    int32_t width;
    int32_t height;
    int32_t frameIndex;
    int32_t frameCount;
} PlatformBasicReturnVideoDataEntity;

/* 910 notice: the run is complete (after the last 909). answer: not read. */
typedef struct { int32_t type; int32_t componentType; } PlatformBasicCompleteEntity;

/* 911 notice: a source is no longer needed from currentFrameIndex on (url, tag and the plan fields
 * name it); the host may close its decoder. answer: not read. */
typedef struct {
    int32_t type;
    int32_t componentType;
    int32_t planType;
    int32_t moviePlanIndex;
    const char* moviePlanTag;
    const char* url;
    const char* tag;
    int32_t currentFrameIndex;
} PlatformBasicResourceReleaseEntity;

/* 912, at the start of every render step: may the module draw now? request: rendered 0.
 * answer: rendered not 0 draws; 0 skips this step (asked again at the next engine frame). */
typedef struct { int32_t type; int32_t componentType; int32_t rendered; } PlatformBasicBlitStatusEntity;

/* 913 notice during the analysis pass: frameIndex (from 0) of frameCount analysed. answer: not read. */
typedef struct { int32_t type; int32_t componentType; int32_t frameIndex; int32_t frameCount; } PlatformBasicPreprocessingProgressEntity;

/* 950 to 955 and 958 notices of the preview (component 3): started, stopped, seeked, played, paused,
 * updated, effect-plan parameters applied. 956 is never sent. answer: not read. */
typedef struct { int32_t type; int32_t componentType; } PlatformPreviewPreviewStartedEntity;
typedef struct { int32_t type; int32_t componentType; } PlatformPreviewPreviewStopedEntity;
typedef struct { int32_t type; int32_t componentType; } PlatformPreviewPreviewSeekedEntity;
typedef struct { int32_t type; int32_t componentType; } PlatformPreviewPreviewPlayedEntity;
typedef struct { int32_t type; int32_t componentType; } PlatformPreviewPreviewPauseedEntity;
typedef struct { int32_t type; int32_t componentType; } PlatformPreviewPreviewUpdatedEntity;
typedef struct { int32_t type; int32_t componentType; } PlatformPreviewUpdateMusicedEntity;

/* 957, at every preview render step: the playback time. request: time 0. answer: time = seconds on
 * the movie timeline; exactly -1 draws nothing this frame. */
typedef struct { int32_t type; int32_t componentType; float time; } PlatformPreviewGetRenderTimeEntity;

typedef struct { int32_t type; int32_t componentType; } PlatformPreviewSetupEffectPlanParamsedEntity;

/* The host's handler: answers one request (see THE EXCHANGE above) with a record of the same kind,
 * or NULL for no answer (a failure). Called on the module's main thread only. */
typedef void* (*OrvaleTarvoHostHandler)(void* request);

/* The host's render event; receives the sending component's type as event id. */
typedef void (*OrvaleTarvoRenderEvent)(int32_t eventId);

/* Installs the host (NULL handlers uninstall it). Without a handler, Platform_iOS answers NULL and
 * the render event does nothing. */
ORVALE_TARVO_EXPORT void OrvaleTarvo_RegisterHost(OrvaleTarvoHostHandler handler, OrvaleTarvoRenderEvent renderEvent);

/* The module's entry: passes the request to the installed handler and returns its answer (NULL
 * without a handler or for a NULL request). */
ORVALE_TARVO_EXPORT void* Platform_iOS(void* request);

/* Always a valid function; it forwards to the installed host's render event, if any. */
ORVALE_TARVO_EXPORT OrvaleTarvoRenderEvent GetRenderEventFunc(void);

/* Layout of every record as this library was compiled: one row per field, and one row per record
 * with a NULL field name giving its size. count receives the number of rows. */
typedef struct { const char* record; const char* field; int32_t offset; int32_t size; } OrvaleTarvoFieldLayout;

ORVALE_TARVO_EXPORT const OrvaleTarvoFieldLayout* OrvaleTarvo_FieldLayouts(int32_t* count);

#ifdef __cplusplus
}
#endif

#endif
