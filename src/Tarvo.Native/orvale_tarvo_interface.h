/*
 * orvale_tarvo_interface: the native library between the rendering module and its host.
 *
 * A host written in C needs this header and the built library (liborvale_tarvo_interface.so), and
 * nothing else. This comment says how the exchange works, what the OpenGL side looks like, what
 * resources are and how a run goes; each record below says what the module puts into a request and
 * what it reads from the answer.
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
 *     module never frees it and never hands a pointer of yours back in a later request.
 *   - Texts are NUL-terminated UTF-8 (the module's error messages are mostly Chinese; resource
 *     references may contain U+00A9). A NULL text is "no text".
 *
 * THREADS AND REGISTRATION
 *   The module calls Platform_iOS on its one main thread, which also owns its OpenGL context; the
 *   handler runs synchronously on that thread, with that context current, and the module waits for
 *   it. It never calls from two threads at once.
 *
 *   OrvaleTarvo_RegisterHost may be called at any time from any thread. It returns at once and does
 *   not wait for a call in progress, which finishes with the handler it started with. So uninstall
 *   (OrvaleTarvo_RegisterHost(NULL, NULL)) while the module runs no command and no render step, from
 *   its main thread or knowing that thread is elsewhere; after that nothing of the host is called
 *   and its code may be unloaded. A request made while no handler is installed gets NULL, which
 *   stops a run with error 0. The library holds one host per process, so the module and the host
 *   must use the same loaded copy of the library: the module loads it by the name
 *   orvale_tarvo_interface (liborvale_tarvo_interface.so beside the module's binaries, else from the
 *   system's library path).
 *
 *   The render event is optional: NULL is fine, the module needs nothing from it. When given, it is
 *   called once per render step with the component type as event id, on the main thread at the end
 *   of the engine frame, after that frame's GL commands were issued and flushed.
 *
 * OPENGL
 *   The context: desktop OpenGL, core profile, asked for as 3.3 (the module's shaders are GLSL 330
 *   and keep to what OpenGL ES 3.0 can also do). It belongs to SDL: headless runs (exports, tests)
 *   use SDL's offscreen driver over EGL, the preview window SDL's window driver (GLX on X11, EGL on
 *   Wayland). The driver may give a later core version (Mesa's llvmpipe reports 4.5); count on 3.3
 *   only, or check GL_MAJOR_VERSION, GL_MINOR_VERSION and the extensions (glGetStringi) first: for
 *   instance glClearTexImage (4.4) and the direct-state-access calls (4.5) are not promised.
 *   Entry points: any loader that dispatches to the current context works, since the context is
 *   current inside the handler: link libOpenGL.so.0 (-lOpenGL) and call the functions directly, or
 *   look them up with eglGetProcAddress (libEGL.so.1) or SDL_GL_GetProcAddress; here each of these
 *   serves the EGL and the GLX context alike. eglGetProcAddress answers for any name, so a non-NULL
 *   pointer proves nothing: check the version as above.
 *
 *   Textures. texturePtr (908, 909, 1001) is the name of a GL texture in the module's context, a
 *   GLuint widened to a pointer: (GLuint)(uintptr_t)texturePtr. The module owns it: never delete it,
 *   never re-specify its storage (glTexImage2D, glTexStorage2D) and never change its parameters. It
 *   is a GL_TEXTURE_2D of GL_RGBA8 with mutable storage and level 0 only (no mipmaps; linear filters,
 *   clamped to the edge; complete as it is), and it can be the colour attachment of a framebuffer of
 *   your own. Rows are in OpenGL's order: row 0 is the bottom of the picture.
 *   - 908 and 1001: the texture to fill, width x height of the source's size answer. Its contents are
 *     undefined until the host fills it; the module itself never writes into it. Fill level 0 during
 *     the call: glTexSubImage2D (GL_RGBA, GL_UNSIGNED_BYTE), or draw, clear or glBlitFramebuffer into
 *     it through a framebuffer of your own. While the pipelines live, the same name comes back at
 *     every frame for the same source (url and tag; one texture per frameTime when a frame needs a
 *     source at two times): a still asks for the same picture again, a clip for its next frameTime.
 *     A host may skip uploading a still again into the very name it filled with it, but only until
 *     the next 903 or 911: there the module deletes textures, and GL hands deleted names out again,
 *     to other sources too.
 *   - 909: the module's output copy, the same name at every frame while the output size stays. Read
 *     it (a framebuffer of your own and glReadPixels, glCopyTexSubImage2D, or sampling) during the
 *     call or before the next 909 of the component; do not write into it. 903 deletes it.
 *
 *   GL state. The rule: leave the GL state exactly as you found it (query what you change and put it
 *   back). The module sets some state before each of its draws, but not all of it, and none before
 *   its uploads and read-backs; a colour mask or a sampler object left behind, for instance, spoils
 *   every frame. That covers:
 *   - bindings: GL_DRAW_FRAMEBUFFER, GL_READ_FRAMEBUFFER, GL_RENDERBUFFER, the program, the vertex
 *     array, GL_ARRAY_BUFFER, GL_PIXEL_PACK_BUFFER and GL_PIXEL_UNPACK_BUFFER, the active texture unit
 *     and the GL_TEXTURE_2D binding of every unit you use, the sampler bound to every unit you use;
 *   - capabilities (glEnable): blend, scissor test, depth test, stencil test, cull face, rasterizer
 *     discard, colour logic op, GL_FRAMEBUFFER_SRGB, polygon offset, sample coverage and
 *     alpha-to-coverage, primitive restart;
 *   - values: viewport, scissor box, colour, depth and stencil write masks, blend function, equation
 *     and colour, clear colour, polygon mode, and every pixel-store value. The module keeps
 *     GL_PACK_ALIGNMENT and GL_UNPACK_ALIGNMENT at 1 (not GL's initial 4) and the others (row length,
 *     skip pixels, rows and images, image height, swap bytes, LSB first) at GL's initial values;
 *   - the module's objects: the storage and parameters of its textures, and the attachments and
 *     draw and read buffers of its framebuffers.
 *   The module never calls glGetError and does not look at GL errors, so a host may call it freely;
 *   to check only its own calls it may call it once on entry, which clears what came before (none is
 *   expected there). A host that uses GL from another thread needs a context of its own sharing
 *   objects with the module's, and a fence (glFenceSync in the handler) to order its work after the
 *   module's.
 *
 * RESOURCES
 *   url and tag (905, 907, 908, 911, 1000, 1001): a resource reference written in the plan or in one
 *   of the documents it names, split at the one character U+00A9 into url and tag; tag is "" when
 *   there is none, as for everything a template names. The module passes url as it was written: it
 *   does not resolve, decode or check it and knows no schemes. Urls come from plan files and are
 *   outside input: map each inside the resource scope the plan was given and refuse the rest (see the
 *   records for the answer that refuses). In the samples every url is a path relative to the plan's
 *   folder, those inside templates too ("art/watermark.png" in templates/watermark.json is
 *   <plan folder>/art/watermark.png, not templates/art/...). The desktop host also accepts absolute
 *   paths and file: URIs that lie inside that folder, and tries "<tag>/<url>" before "<url>".
 *
 *   Documents (905) are asked while a plan loads, again at every load: the plan's template info (its
 *   info uri), its templates and masks. Shader packages (905 too, zip files) are asked only when the
 *   template info has a version newer than the module's own (20210520); the url is the info's
 *   shaderAssetsUrl (that of the running platform's entry where the info has platform entries: the
 *   "android" one, which the desktop program and the tests run as). The sample asks for none; a
 *   host without packages answers with neither data nor filePath and the built-in shaders stay.
 *
 *   Sources (907 and 908; 1000 and 1001 for portrait matting) are the photos and clips of the plan
 *   and the images its templates name (a watermark, a frame, the title's key image), all asked the
 *   same way. Nothing in a request says whether a source is a still or a clip: the host tells from
 *   the resource itself (the desktop host: what decodes as an image is a still, anything else is
 *   probed as a clip) and tells the module with totalTime.
 *   - A still: width and height of the image, totalTime 0; its 908 always asks for frameTime 0.
 *   - A clip: width and height of the frames the host will deliver, totalTime its length in seconds;
 *     each 908 asks for the frame shown at frameTime (0 to totalTime), one request per frame needed.
 *     The desktop host answers the clip's display size (rotation applied, square pixels), rotation 0
 *     and isReady 1, delivers the frame shown at that time upright and scaled to the texture, and
 *     answers NULL when the clip cannot give it, which stops the run.
 *   907 is asked at every render step for every source drawn, and once more per source while the
 *   step works out the next frame's sources unless the analysis pass ran: about eight times a frame
 *   in the sample (533 requests in its 70-frame export). So answers must be cheap (keep them by url
 *   and tag; never open a decoder for a 907) and the same for the whole run: the module works out
 *   texture sizes and frame times from the first answers and checks later ones against them.
 *   A photo or clip of the plan answered 0 x 0, or whose shape does not fit its slot (aspect ratio
 *   of the plan's mask hole, within 0.05), fails the load with error 0. A template image answered
 *   0 x 0, and a portrait-matting source answered 0 x 0 to 1000, pass the load but stop the run at
 *   the first frame that needs them, with error 30006 ("宿主没有这个资源: <reference> (0x0)").
 *
 * A RUN, AS THE HOST SEES IT
 *   At start-up: 900. An export (component 2; preprocess is the same with component 4): 901, 902,
 *   903, then the plan loads: 905 for its documents and 907 for the sizes of its photos and clips
 *   (with the analysis pass switched on in 901, then one 913 per frame and 906). Then one render step
 *   per engine frame: 912, the 907s of the frame being drawn, 908 (and 1001) for the sources of the
 *   next frame, 909 with the frame drawn, the render event. The steps overlap by one frame: the first
 *   only fetches the sources of frame index 0 and sends no 909; the 908s with currentFrameIndex i come
 *   one step before the 909 with frameIndex i + 1; the step after the last frame sends 910. So n
 *   frames take n + 2 steps (72 912s for the sample's 70 frames). A successful run ends with 910:
 *   nothing follows (no 903) until the next command, whose start clears first (903).
 *   911 is sent only when 901 set enableReleaseObsoleteResources to 1 (see its record). An error
 *   anywhere: 904, then 903, and the run is over.
 *   A preview (component 3) starts with 901, a stop (903, 951) and the plan's 905 and 907, and sends
 *   950 once loaded. Its render steps, once a command started them (play, pause, seek, an update or
 *   an edit), are those of an export with 957 asked after 912; its commands end with the notices 951
 *   to 958.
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
 * 956 is never sent either. Names here and below are spelled as the module spells them (Unknow,
 * Deepth, Stoped, Pauseed, UpdateMusiced, SetupEffectPlanParamsed, MoivePlan): copy, do not correct. */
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
 * request: the configuration the component holds. Before its first answer that is type 901, the
 * component's componentType and every other field 0; afterwards the whole last answer, type and
 * componentType as the host returned them.
 * answer: the whole record is stored and becomes the configuration; return type and componentType
 * as they came. Every field 0 is a sound configuration: log off, no dumps, no analysis pass. */
typedef struct {
    int32_t type;
    int32_t componentType;
    int32_t logLevel;                           /* > 0: the module's log on, <= 0: off (for the process) */
    int32_t enableSaveJson;                     /* debug dumps: plan, pipeline and frames-info texts */
    int32_t enableSaveInOutTexture;             /* debug dumps: input, output and final textures */
    int32_t enableSaveRetainTexture;            /* debug dumps: the retain texture of each drawn track */
    int32_t enableSaveUpdateDataFrame;          /* debug dumps: every output frame as an image */
    int32_t enableOutputMirrorY;                /* 1: the frames of 909 come flipped top to bottom */
    int32_t enableReleaseObsoleteResources;     /* 1: ended parts of the plan release their sources (911) */
    int32_t enableLowMemory;                    /* 1: scratch textures are dropped before every frame */
    int32_t enableReturnVideoDataBlitTexture2D; /* 1: each output frame is also copied into a 1x1 CPU texture */
    int32_t enableSavingMp4;                    /* not read */
    int32_t enableAnalysisRenderPipeline;       /* not 0: run the analysis pass after loading (913, 906) */
} PlatformBasicPipelineRenderConfigEntity;

/* 902, at every export and preprocess start. request: frameRate 0. answer: frameRate = the
 * application frame rate for the run (frames per second of the engine loop; 0 or less runs as fast
 * as it can). It does not change the plan's own fps, which sets the frame times. */
typedef struct { int32_t type; int32_t componentType; int32_t frameRate; } PlatformBasicTargetFrameRateEntity;

/* 903 notice: every pipeline of the component was cleared (at every start, a stop, after an error;
 * not after a successful run). Its textures, the 908 and 909 ones included, are deleted.
 * answer: not read. */
typedef struct { int32_t type; int32_t componentType; } PlatformBasicClearPipelineRenderEntity;

/* 904 notice: the run failed and stops (903 follows). request: code = the error code (0 unexpected,
 * a missing answer included; 10000-10014 loading; 20000-20008 checks; 20100 shader packages asked on a
 * platform that has none; 30000-30006 rendering; 100000 file not found), msg = the message. answer: not read. */
typedef struct { int32_t type; int32_t componentType; int32_t code; const char* msg; } PlatformBasicErrorMessageEntity;

/* 905: a document or a shader package by reference (see RESOURCES): the template info, templates and
 * masks (JSON in UTF-8, a byte-order mark allowed) and shader packages (zip).
 * request: planType (0 movie plan, 1 effect plan), moviePlanIndex and moviePlanTag of the asking plan;
 * url and tag of the resource.
 * answer: either the bytes (data, dataLength > 0: copied during the call; filePath is then ignored)
 * or the path of a file that holds them (filePath, dataLength 0), read by the module after the call.
 * A relative filePath is taken from the process's working directory: answer an absolute one.
 * A document answered with neither fails the load with error 10001, one whose filePath names no file
 * with 100000; a negative dataLength, or data NULL with dataLength > 0, is error 10001. A shader
 * package answered with neither, or that does not open as one, is skipped. */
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

/* 907 (BasicTextureSize) and 1000 (ParameterPortraitMattingTextureSize): the size of a source (see
 * RESOURCES: stills and clips, how often it is asked, what 0 x 0 does).
 * request: planType (always 0 for 1000), moviePlanIndex, moviePlanTag, url, tag; the rest 0.
 * answer: the whole record is kept with the source. width, height = the size of the frames the host
 * will deliver, in pixels; totalTime = the source's length in seconds, 0 for a still; isReady: kept,
 * not read; rotation = the clockwise degrees (0, 90, 180 or 270) by which the module turns each
 * delivered frame upright (90 and 270 swap the drawn width and height). planType (908 only),
 * moviePlanIndex and moviePlanTag come back in the 908/1001 requests of the source and are used for
 * nothing else: return them as they came. */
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
    int32_t isYUV;       /* 1: r, g, b hold full-range BT.601 Y, U, V, converted to RGB */
} PlatformBasicPreinputEntity;

/* 908 (BasicTextureData) and 1001 (ParameterPortraitMattingTextureData): fill a texture with one
 * source frame (see OPENGL for the texture, RESOURCES for stills and clips).
 * request: url, tag; planType (0 for 1001), moviePlanIndex, moviePlanTag, width and height of the
 * size answer; texturePtr = the texture to fill, width x height (rotation not applied); frameTime =
 * the wanted time in the source, seconds (0 for a still); currentFrameIndex = the output frame index
 * (from 0) it is for, drawn at the next render step.
 * The host fills texturePtr during the call: RGBA, straight alpha, row 0 the bottom of the picture,
 * or says otherwise in preinputEntity. answer: the whole record is kept; preinputEntity is read. */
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
 * pipeline (only its frames are handed over); texturePtr = the module's output copy holding the frame
 * (see OPENGL; row 0 the bottom, flipped when enableOutputMirrorY is 1); width, height; frameIndex
 * from 1, one render step after the 908s whose currentFrameIndex was frameIndex - 1; frameCount of
 * the pipeline. answer: not read. */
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

/* 910 notice: the run is complete, after the last 909; the last message of a successful run.
 * answer: not read. */
typedef struct { int32_t type; int32_t componentType; } PlatformBasicCompleteEntity;

/* 911 notice, only when enableReleaseObsoleteResources is 1: a sequence or transition of the plan
 * ended with the frame index currentFrameIndex, which is being drawn, and gave back a source it
 * used (url, tag and the plan fields name it); the module deleted that source's textures. Sent once
 * per effect input of the ended part, so a source can be released twice at one frame; another part
 * of the plan may still ask for it later. The host may close its decoder. answer: not read. */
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
 * the movie timeline; exactly -1 draws nothing this frame, and so does a time that is no frame (not
 * a number, infinite or beyond the frame range), with a warning in the log. */
typedef struct { int32_t type; int32_t componentType; float time; } PlatformPreviewGetRenderTimeEntity;

typedef struct { int32_t type; int32_t componentType; } PlatformPreviewSetupEffectPlanParamsedEntity;

/* The host's handler: answers one request (see THE EXCHANGE above) with a record of the same kind,
 * or NULL for no answer (a failure). Called on the module's main thread only. */
typedef void* (*OrvaleTarvoHostHandler)(void* request);

/* The host's render event (optional, see THREADS AND REGISTRATION); receives the sending
 * component's type as event id. */
typedef void (*OrvaleTarvoRenderEvent)(int32_t eventId);

/* Installs the host (NULL handlers uninstall it); returns at once, without waiting for a call in
 * progress. Without a handler, Platform_iOS answers NULL and the render event does nothing. */
ORVALE_TARVO_EXPORT void OrvaleTarvo_RegisterHost(OrvaleTarvoHostHandler handler, OrvaleTarvoRenderEvent renderEvent);

/* The module's entry: passes the request to the installed handler and returns its answer (NULL
 * without a handler or for a NULL request). */
ORVALE_TARVO_EXPORT void* Platform_iOS(void* request);

/* Always a valid function; it forwards to the installed host's render event, if any. */
ORVALE_TARVO_EXPORT OrvaleTarvoRenderEvent GetRenderEventFunc(void);

/* Layout of every record as this library was compiled, for a host that checks its own build against
 * it. Each record has a row with field NULL and its size, then one row per field in order. record is
 * the typedef name as in this header ("PlatformBasicTextureSizeEntity"), field the member name
 * ("moviePlanTag"). The nested preinputEntity is one field row of PlatformBasicTextureDataEntity, and
 * PlatformBasicPreinputEntity has rows of its own; records shared by two codes appear once. count
 * receives the number of rows; the table is static. */
typedef struct { const char* record; const char* field; int32_t offset; int32_t size; } OrvaleTarvoFieldLayout;

ORVALE_TARVO_EXPORT const OrvaleTarvoFieldLayout* OrvaleTarvo_FieldLayouts(int32_t* count);

#ifdef __cplusplus
}
#endif

#endif
