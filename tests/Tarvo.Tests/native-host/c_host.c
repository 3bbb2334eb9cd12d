/*
 * PLACEHOLDER to be replaced by a host written from the header alone.
 *
 * This stub only lets the harness that runs it be built and checked; it was written by someone who
 * knows the library's own code, so it proves nothing about the header. Replace the whole file.
 *
 * A C host for the test suite: serves the files of one folder, answers the sizes of PNG stills from
 * their header, fills every texture of 908 with one opaque colour through OpenGL on the current
 * context and reads back the centre pixel of every finished frame.
 */
#define _XOPEN_SOURCE 700

#include "orvale_tarvo_interface.h"

#include <dlfcn.h>
#include <limits.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

/* The few GL and EGL declarations this host needs. */
typedef unsigned int GLenum;
typedef unsigned int GLuint;
typedef int GLint;
typedef int GLsizei;
#define GL_TEXTURE_2D 0x0DE1
#define GL_TEXTURE_BINDING_2D 0x8069
#define GL_RGBA 0x1908
#define GL_UNSIGNED_BYTE 0x1401
#define GL_READ_FRAMEBUFFER 0x8CA8
#define GL_READ_FRAMEBUFFER_BINDING 0x8CAA
#define GL_COLOR_ATTACHMENT0 0x8CE0

typedef void (*AnyProc)(void);
typedef AnyProc (*GetProcAddress)(const char* name);
typedef void* (*GetCurrentContext)(void);

static struct {
    void (*GetIntegerv)(GLenum, GLint*);
    void (*BindTexture)(GLenum, GLuint);
    void (*TexSubImage2D)(GLenum, GLint, GLint, GLint, GLsizei, GLsizei, GLenum, GLenum, const void*);
    void (*GenFramebuffers)(GLsizei, GLuint*);
    void (*DeleteFramebuffers)(GLsizei, const GLuint*);
    void (*BindFramebuffer)(GLenum, GLuint);
    void (*FramebufferTexture2D)(GLenum, GLenum, GLenum, GLuint, GLint);
    void (*ReadPixels)(GLint, GLint, GLsizei, GLsizei, GLenum, GLenum, void*);
} gl;
static int g_glLoaded;
static GetCurrentContext g_currentContext;

static const unsigned char FillColour[4] = { 0x80, 0x80, 0x80, 0xFF };

static char g_root[PATH_MAX];
static int g_frames, g_completions, g_lastFrameIndex;
static unsigned g_centre;
static int g_errorCode = -1;
static char g_error[1024];

static char g_path[PATH_MAX];
static unsigned char* g_pixels;
static size_t g_pixelsSize;

static PlatformBasicResourcePathEntity g_resource;
static PlatformBasicTextureSizeEntity g_size;
static PlatformBasicTextureDataEntity g_data;
static PlatformBasicTargetFrameRateEntity g_rate;
static PlatformBasicBlitStatusEntity g_blit;
static PlatformPreviewGetRenderTimeEntity g_time;

static int LoadGl(void)
{
    if (g_glLoaded) return g_glLoaded > 0;
    g_glLoaded = -1;
    void* egl = dlopen("libEGL.so.1", RTLD_NOW | RTLD_LOCAL);
    if (egl == NULL) return 0;
    GetProcAddress get = (GetProcAddress)dlsym(egl, "eglGetProcAddress");
    g_currentContext = (GetCurrentContext)dlsym(egl, "eglGetCurrentContext");
    if (get == NULL || g_currentContext == NULL) return 0;
#define BIND(field, name) do { AnyProc p = get(name); if (p == NULL) return 0; memcpy(&gl.field, &p, sizeof p); } while (0)
    BIND(GetIntegerv, "glGetIntegerv");
    BIND(BindTexture, "glBindTexture");
    BIND(TexSubImage2D, "glTexSubImage2D");
    BIND(GenFramebuffers, "glGenFramebuffers");
    BIND(DeleteFramebuffers, "glDeleteFramebuffers");
    BIND(BindFramebuffer, "glBindFramebuffer");
    BIND(FramebufferTexture2D, "glFramebufferTexture2D");
    BIND(ReadPixels, "glReadPixels");
#undef BIND
    g_glLoaded = 1;
    return 1;
}

static int GlReady(void) { return LoadGl() && g_currentContext() != NULL; }

/* The file of url under the root, or NULL: absolute paths, schemes, ".." and links out are refused. */
static const char* Resolve(const char* url)
{
    if (url == NULL || url[0] == '\0' || url[0] == '/' || strstr(url, "://") != NULL) return NULL;
    char joined[PATH_MAX];
    if (snprintf(joined, sizeof joined, "%s/%s", g_root, url) >= (int)sizeof joined) return NULL;
    if (realpath(joined, g_path) == NULL) return NULL;
    size_t n = strlen(g_root);
    if (strncmp(g_path, g_root, n) != 0 || g_path[n] != '/') return NULL;
    return g_path;
}

static void PngSize(const char* path, int32_t* width, int32_t* height)
{
    static const unsigned char signature[8] = { 0x89, 'P', 'N', 'G', '\r', '\n', 0x1A, '\n' };
    unsigned char head[24];
    *width = *height = 0;
    FILE* f = path ? fopen(path, "rb") : NULL;
    if (f == NULL) return;
    size_t got = fread(head, 1, sizeof head, f);
    fclose(f);
    if (got != sizeof head || memcmp(head, signature, 8) != 0 || memcmp(head + 12, "IHDR", 4) != 0) return;
    *width = (int32_t)((uint32_t)head[16] << 24 | (uint32_t)head[17] << 16 | (uint32_t)head[18] << 8 | head[19]);
    *height = (int32_t)((uint32_t)head[20] << 24 | (uint32_t)head[21] << 16 | (uint32_t)head[22] << 8 | head[23]);
}

static int Fill(GLuint texture, int width, int height)
{
    if (width <= 0 || height <= 0 || !GlReady()) return 0;
    size_t size = (size_t)width * (size_t)height * 4;
    if (size > g_pixelsSize)
    {
        unsigned char* grown = realloc(g_pixels, size);
        if (grown == NULL) return 0;
        g_pixels = grown;
        g_pixelsSize = size;
    }
    for (size_t i = 0; i < size; i += 4) memcpy(g_pixels + i, FillColour, 4);
    GLint bound = 0;
    gl.GetIntegerv(GL_TEXTURE_BINDING_2D, &bound);
    gl.BindTexture(GL_TEXTURE_2D, texture);
    gl.TexSubImage2D(GL_TEXTURE_2D, 0, 0, 0, width, height, GL_RGBA, GL_UNSIGNED_BYTE, g_pixels);
    gl.BindTexture(GL_TEXTURE_2D, (GLuint)bound);
    return 1;
}

static int ReadCentre(GLuint texture, int width, int height, unsigned* rgba)
{
    if (width <= 0 || height <= 0 || !GlReady()) return 0;
    GLint bound = 0;
    GLuint fbo = 0;
    unsigned char p[4] = { 0, 0, 0, 0 };
    gl.GetIntegerv(GL_READ_FRAMEBUFFER_BINDING, &bound);
    gl.GenFramebuffers(1, &fbo);
    gl.BindFramebuffer(GL_READ_FRAMEBUFFER, fbo);
    gl.FramebufferTexture2D(GL_READ_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_TEXTURE_2D, texture, 0);
    gl.ReadPixels(width / 2, height / 2, 1, 1, GL_RGBA, GL_UNSIGNED_BYTE, p);
    gl.BindFramebuffer(GL_READ_FRAMEBUFFER, (GLuint)bound);
    gl.DeleteFramebuffers(1, &fbo);
    *rgba = (unsigned)p[0] << 24 | (unsigned)p[1] << 16 | (unsigned)p[2] << 8 | p[3];
    return 1;
}

static void* Handle(void* request)
{
    switch (*(const int32_t*)request)
    {
    case PlatformStructType_BasicTargetFrameRate:
        g_rate = *(const PlatformBasicTargetFrameRateEntity*)request;
        g_rate.frameRate = 0;
        return &g_rate;
    case PlatformStructType_BasicBlitStatus:
        g_blit = *(const PlatformBasicBlitStatusEntity*)request;
        g_blit.rendered = 1;
        return &g_blit;
    case PlatformStructType_PreviewGetRenderTime:
        g_time = *(const PlatformPreviewGetRenderTimeEntity*)request;
        g_time.time = 0;
        return &g_time;
    case PlatformStructType_BasicResourcePath:
        g_resource = *(const PlatformBasicResourcePathEntity*)request;
        g_resource.filePath = Resolve(g_resource.url);
        g_resource.data = NULL;
        g_resource.dataLength = 0;
        return &g_resource;
    case PlatformStructType_BasicTextureSize:
    case PlatformStructType_ParameterPortraitMattingTextureSize:
        g_size = *(const PlatformBasicTextureSizeEntity*)request;
        g_size.width = g_size.height = 0;
        if (g_size.type == PlatformStructType_BasicTextureSize) PngSize(Resolve(g_size.url), &g_size.width, &g_size.height);
        g_size.totalTime = 0;
        g_size.isReady = 1;
        g_size.rotation = 0;
        return &g_size;
    case PlatformStructType_BasicTextureData:
    case PlatformStructType_ParameterPortraitMattingTextureData:
        g_data = *(const PlatformBasicTextureDataEntity*)request;
        memset(&g_data.preinputEntity, 0, sizeof g_data.preinputEntity);
        if (g_data.type == PlatformStructType_BasicTextureData
            && !Fill((GLuint)(uintptr_t)g_data.texturePtr, g_data.width, g_data.height))
            return NULL;
        return &g_data;
    case PlatformStructType_BasicReturnVideoData:
    {
        const PlatformBasicReturnVideoDataEntity* r = request;
        if (!ReadCentre((GLuint)(uintptr_t)r->texturePtr, r->width, r->height, &g_centre)) return NULL;
        g_frames++;
        g_lastFrameIndex = r->frameIndex;
        return request;
    }
    case PlatformStructType_BasicComplete:
        g_completions++;
        return request;
    case PlatformStructType_BasicErrorMessage:
    {
        const PlatformBasicErrorMessageEntity* e = request;
        g_errorCode = e->code;
        snprintf(g_error, sizeof g_error, "%d: %s", e->code, e->msg ? e->msg : "");
        return request;
    }
    default:
        /* 901 keeps the configuration it sends (all off); the rest are notices. */
        return request;
    }
}

int c_host_install(const char* resource_folder)
{
    if (resource_folder == NULL || realpath(resource_folder, g_root) == NULL) return -1;
    g_frames = g_completions = g_lastFrameIndex = 0;
    g_centre = 0;
    g_errorCode = -1;
    g_error[0] = '\0';
    OrvaleTarvo_RegisterHost(Handle, NULL);
    return 0;
}

int c_host_frames(void) { return g_frames; }

int c_host_completions(void) { return g_completions; }

int c_host_last_frame_index(void) { return g_lastFrameIndex; }

int c_host_error(char* buffer, int length)
{
    if (buffer != NULL && length > 0) snprintf(buffer, (size_t)length, "%s", g_errorCode < 0 ? "" : g_error);
    return g_errorCode;
}

unsigned c_host_centre_pixel(void) { return g_centre; }

void c_host_uninstall(void)
{
    OrvaleTarvo_RegisterHost(NULL, NULL);
    free(g_pixels);
    g_pixels = NULL;
    g_pixelsSize = 0;
}
