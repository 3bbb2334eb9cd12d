/*
 * orvale_tarvo_interface: the native library between the rendering module and its host.
 *
 * The module sends every message record to Platform_iOS and gets the host's answer record of the
 * same kind back; GetRenderEventFunc hands out the render-event callback. The embedding process
 * installs its host with OrvaleTarvo_RegisterHost. Field order and widths below are the binary
 * contract with the module; they must not change.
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

typedef struct { int32_t type; int32_t componentType; int32_t version; } PlatformBasicOrvaleTarvoModuleInfoEntity;

typedef struct {
    int32_t type;
    int32_t componentType;
    int32_t logLevel;
    int32_t enableSaveJson;
    int32_t enableSaveInOutTexture;
    int32_t enableSaveRetainTexture;
    int32_t enableSaveUpdateDataFrame;
    int32_t enableOutputMirrorY;
    int32_t enableReleaseObsoleteResources;
    int32_t enableLowMemory;
    int32_t enableReturnVideoDataBlitTexture2D;
    int32_t enableSavingMp4;
    int32_t enableAnalysisRenderPipeline;
} PlatformBasicPipelineRenderConfigEntity;

typedef struct { int32_t type; int32_t componentType; int32_t frameRate; } PlatformBasicTargetFrameRateEntity;

typedef struct { int32_t type; int32_t componentType; } PlatformBasicClearPipelineRenderEntity;

typedef struct { int32_t type; int32_t componentType; int32_t code; const char* msg; } PlatformBasicErrorMessageEntity;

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

typedef struct { int32_t type; int32_t componentType; const char* jsonStr; } PlatformBasicFramesInfosEntity;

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

typedef struct { int32_t isMirrorY; int32_t isUnpremult; int32_t isYUV; } PlatformBasicPreinputEntity;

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

typedef struct { int32_t type; int32_t componentType; } PlatformBasicCompleteEntity;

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

typedef struct { int32_t type; int32_t componentType; int32_t rendered; } PlatformBasicBlitStatusEntity;

typedef struct { int32_t type; int32_t componentType; int32_t frameIndex; int32_t frameCount; } PlatformBasicPreprocessingProgressEntity;

typedef struct { int32_t type; int32_t componentType; } PlatformPreviewPreviewStartedEntity;
typedef struct { int32_t type; int32_t componentType; } PlatformPreviewPreviewStopedEntity;
typedef struct { int32_t type; int32_t componentType; } PlatformPreviewPreviewSeekedEntity;
typedef struct { int32_t type; int32_t componentType; } PlatformPreviewPreviewPlayedEntity;
typedef struct { int32_t type; int32_t componentType; } PlatformPreviewPreviewPauseedEntity;
typedef struct { int32_t type; int32_t componentType; } PlatformPreviewPreviewUpdatedEntity;
typedef struct { int32_t type; int32_t componentType; } PlatformPreviewUpdateMusicedEntity;
typedef struct { int32_t type; int32_t componentType; float time; } PlatformPreviewGetRenderTimeEntity;
typedef struct { int32_t type; int32_t componentType; } PlatformPreviewSetupEffectPlanParamsedEntity;

/* The host: answers one request (the record's first int32 is its message code) with a record of the
 * same kind in its own memory, valid until its next answer; NULL means it has no answer. */
typedef void* (*OrvaleTarvoHostHandler)(void* request);

/* The host's render-thread callback; receives the sending component's type as event id. */
typedef void (*OrvaleTarvoRenderEvent)(int32_t eventId);

/* Installs the host (NULL handlers uninstall it). Without a host, Platform_iOS answers NULL and the
 * render event does nothing. */
ORVALE_TARVO_EXPORT void OrvaleTarvo_RegisterHost(OrvaleTarvoHostHandler handler, OrvaleTarvoRenderEvent renderEvent);

ORVALE_TARVO_EXPORT void* Platform_iOS(void* request);

/* Always a valid function; it forwards to the installed host's render event, if any. */
ORVALE_TARVO_EXPORT OrvaleTarvoRenderEvent GetRenderEventFunc(void);

/* Layout of every record as this library was compiled: one row per field, and one row per record
 * with a NULL field name giving its size. */
typedef struct { const char* record; const char* field; int32_t offset; int32_t size; } OrvaleTarvoFieldLayout;

ORVALE_TARVO_EXPORT const OrvaleTarvoFieldLayout* OrvaleTarvo_FieldLayouts(int32_t* count);

#ifdef __cplusplus
}
#endif

#endif
