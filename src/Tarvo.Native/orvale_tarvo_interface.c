#include "orvale_tarvo_interface.h"

#include <stdatomic.h>
#include <stddef.h>

static _Atomic(OrvaleTarvoHostHandler) g_handler;
static _Atomic(OrvaleTarvoRenderEvent) g_renderEvent;

void OrvaleTarvo_RegisterHost(OrvaleTarvoHostHandler handler, OrvaleTarvoRenderEvent renderEvent)
{
    atomic_store(&g_handler, handler);
    atomic_store(&g_renderEvent, renderEvent);
}

void* Platform_iOS(void* request)
{
    OrvaleTarvoHostHandler handler = atomic_load(&g_handler);
    if (handler == NULL || request == NULL)
        return NULL;
    return handler(request);
}

static void RenderEventTrampoline(int32_t eventId)
{
    OrvaleTarvoRenderEvent renderEvent = atomic_load(&g_renderEvent);
    if (renderEvent != NULL)
        renderEvent(eventId);
}

OrvaleTarvoRenderEvent GetRenderEventFunc(void)
{
    return RenderEventTrampoline;
}

#define RECORD(T) { #T, NULL, 0, (int32_t)sizeof(T) }
#define FIELD(T, f) { #T, #f, (int32_t)offsetof(T, f), (int32_t)sizeof(((T*)0)->f) }
#define HEAD(T) RECORD(T), FIELD(T, type), FIELD(T, componentType)

static const OrvaleTarvoFieldLayout g_layouts[] = {
    HEAD(PlatformBasicOrvaleTarvoModuleInfoEntity),
    FIELD(PlatformBasicOrvaleTarvoModuleInfoEntity, version),

    HEAD(PlatformBasicPipelineRenderConfigEntity),
    FIELD(PlatformBasicPipelineRenderConfigEntity, logLevel),
    FIELD(PlatformBasicPipelineRenderConfigEntity, enableSaveJson),
    FIELD(PlatformBasicPipelineRenderConfigEntity, enableSaveInOutTexture),
    FIELD(PlatformBasicPipelineRenderConfigEntity, enableSaveRetainTexture),
    FIELD(PlatformBasicPipelineRenderConfigEntity, enableSaveUpdateDataFrame),
    FIELD(PlatformBasicPipelineRenderConfigEntity, enableOutputMirrorY),
    FIELD(PlatformBasicPipelineRenderConfigEntity, enableReleaseObsoleteResources),
    FIELD(PlatformBasicPipelineRenderConfigEntity, enableLowMemory),
    FIELD(PlatformBasicPipelineRenderConfigEntity, enableReturnVideoDataBlitTexture2D),
    FIELD(PlatformBasicPipelineRenderConfigEntity, enableSavingMp4),
    FIELD(PlatformBasicPipelineRenderConfigEntity, enableAnalysisRenderPipeline),

    HEAD(PlatformBasicTargetFrameRateEntity),
    FIELD(PlatformBasicTargetFrameRateEntity, frameRate),

    HEAD(PlatformBasicClearPipelineRenderEntity),

    HEAD(PlatformBasicErrorMessageEntity),
    FIELD(PlatformBasicErrorMessageEntity, code),
    FIELD(PlatformBasicErrorMessageEntity, msg),

    HEAD(PlatformBasicResourcePathEntity),
    FIELD(PlatformBasicResourcePathEntity, planType),
    FIELD(PlatformBasicResourcePathEntity, moviePlanIndex),
    FIELD(PlatformBasicResourcePathEntity, moviePlanTag),
    FIELD(PlatformBasicResourcePathEntity, url),
    FIELD(PlatformBasicResourcePathEntity, tag),
    FIELD(PlatformBasicResourcePathEntity, filePath),
    FIELD(PlatformBasicResourcePathEntity, data),
    FIELD(PlatformBasicResourcePathEntity, dataLength),

    HEAD(PlatformBasicFramesInfosEntity),
    FIELD(PlatformBasicFramesInfosEntity, jsonStr),

    HEAD(PlatformBasicTextureSizeEntity),
    FIELD(PlatformBasicTextureSizeEntity, planType),
    FIELD(PlatformBasicTextureSizeEntity, moviePlanIndex),
    FIELD(PlatformBasicTextureSizeEntity, moviePlanTag),
    FIELD(PlatformBasicTextureSizeEntity, url),
    FIELD(PlatformBasicTextureSizeEntity, tag),
    FIELD(PlatformBasicTextureSizeEntity, width),
    FIELD(PlatformBasicTextureSizeEntity, height),
    FIELD(PlatformBasicTextureSizeEntity, totalTime),
    FIELD(PlatformBasicTextureSizeEntity, isReady),
    FIELD(PlatformBasicTextureSizeEntity, rotation),

    RECORD(PlatformBasicPreinputEntity),
    FIELD(PlatformBasicPreinputEntity, isMirrorY),
    FIELD(PlatformBasicPreinputEntity, isUnpremult),
    FIELD(PlatformBasicPreinputEntity, isYUV),

    HEAD(PlatformBasicTextureDataEntity),
    FIELD(PlatformBasicTextureDataEntity, planType),
    FIELD(PlatformBasicTextureDataEntity, moviePlanIndex),
    FIELD(PlatformBasicTextureDataEntity, moviePlanTag),
    FIELD(PlatformBasicTextureDataEntity, url),
    FIELD(PlatformBasicTextureDataEntity, tag),
    FIELD(PlatformBasicTextureDataEntity, texturePtr),
    FIELD(PlatformBasicTextureDataEntity, width),
    FIELD(PlatformBasicTextureDataEntity, height),
    FIELD(PlatformBasicTextureDataEntity, frameTime),
    FIELD(PlatformBasicTextureDataEntity, currentFrameIndex),
    FIELD(PlatformBasicTextureDataEntity, preinputEntity),

    HEAD(PlatformBasicReturnVideoDataEntity),
    FIELD(PlatformBasicReturnVideoDataEntity, planType),
    FIELD(PlatformBasicReturnVideoDataEntity, moviePlanIndex),
    FIELD(PlatformBasicReturnVideoDataEntity, moviePlanTag),
    FIELD(PlatformBasicReturnVideoDataEntity, texturePtr),
    FIELD(PlatformBasicReturnVideoDataEntity, width),
    FIELD(PlatformBasicReturnVideoDataEntity, height),
    FIELD(PlatformBasicReturnVideoDataEntity, frameIndex),
    FIELD(PlatformBasicReturnVideoDataEntity, frameCount),

    HEAD(PlatformBasicCompleteEntity),

    HEAD(PlatformBasicResourceReleaseEntity),
    FIELD(PlatformBasicResourceReleaseEntity, planType),
    FIELD(PlatformBasicResourceReleaseEntity, moviePlanIndex),
    FIELD(PlatformBasicResourceReleaseEntity, moviePlanTag),
    FIELD(PlatformBasicResourceReleaseEntity, url),
    FIELD(PlatformBasicResourceReleaseEntity, tag),
    FIELD(PlatformBasicResourceReleaseEntity, currentFrameIndex),

    HEAD(PlatformBasicBlitStatusEntity),
    FIELD(PlatformBasicBlitStatusEntity, rendered),

    HEAD(PlatformBasicPreprocessingProgressEntity),
    FIELD(PlatformBasicPreprocessingProgressEntity, frameIndex),
    FIELD(PlatformBasicPreprocessingProgressEntity, frameCount),

    HEAD(PlatformPreviewPreviewStartedEntity),
    HEAD(PlatformPreviewPreviewStopedEntity),
    HEAD(PlatformPreviewPreviewSeekedEntity),
    HEAD(PlatformPreviewPreviewPlayedEntity),
    HEAD(PlatformPreviewPreviewPauseedEntity),
    HEAD(PlatformPreviewPreviewUpdatedEntity),
    HEAD(PlatformPreviewUpdateMusicedEntity),

    HEAD(PlatformPreviewGetRenderTimeEntity),
    FIELD(PlatformPreviewGetRenderTimeEntity, time),

    HEAD(PlatformPreviewSetupEffectPlanParamsedEntity),
};

const OrvaleTarvoFieldLayout* OrvaleTarvo_FieldLayouts(int32_t* count)
{
    if (count != NULL)
        *count = (int32_t)(sizeof(g_layouts) / sizeof(g_layouts[0]));
    return g_layouts;
}
