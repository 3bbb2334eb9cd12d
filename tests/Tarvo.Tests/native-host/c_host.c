/*
 * A small C host for the rendering module, written against orvale_tarvo_interface.h only.
 *
 * What it does:
 *   - serves the files of one resource folder by the request's url (905 by file path, 907/1000 by
 *     reading the size out of a PNG header), refusing any url that leaves the folder;
 *   - fills the texture of every 908/1001 request with one opaque colour, through OpenGL on the
 *     context that is current while the handler runs;
 *   - reads back the centre pixel of every finished frame (909), and counts frames and completions;
 *   - keeps the last error notice (904) as "code: msg".
 *
 * GL is reached through eglGetProcAddress of the already loaded libEGL.so.1; no GL headers needed.
 * Every piece of GL state the host touches is saved and put back before the handler returns.
 * Set C_HOST_TRACE to a file name to get one line per request (and what was answered) there.
 */
#define _XOPEN_SOURCE 700

#include "orvale_tarvo_interface.h"

#include <dlfcn.h>
#include <limits.h>
#include <stdarg.h>
#include <stddef.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#ifndef PATH_MAX
#define PATH_MAX 4096
#endif

/* Diagnostics: problems go to stderr; problems and a line per request also go to the file named by
 * C_HOST_TRACE when it is set (opened and closed at every line, so nothing stays open once the
 * library is gone). */
static void write_trace(const char* format, va_list args) {
    const char* file = getenv("C_HOST_TRACE");
    if (!file || !*file) return;
    FILE* f = fopen(file, "a");
    if (!f) return;
    vfprintf(f, format, args);
    fputc('\n', f);
    fclose(f);
}

static void trace(const char* format, ...) {
    va_list args;
    va_start(args, format);
    write_trace(format, args);
    va_end(args);
}

static void note(const char* format, ...) {
    va_list args;
    va_start(args, format);
    fputs("c_host: ", stderr);
    vfprintf(stderr, format, args);
    fputc('\n', stderr);
    va_end(args);
    va_start(args, format);
    write_trace(format, args);
    va_end(args);
}

/* ---------------------------------------------------------------- GL declarations (our own) */

typedef unsigned int GLenum;
typedef unsigned int GLuint;
typedef int GLint;
typedef int GLsizei;
typedef unsigned char GLboolean;
typedef float GLfloat;
typedef unsigned char GLubyte;

#define GL_NO_ERROR 0
#define GL_TRUE 1
#define GL_FALSE 0
#define GL_UNSIGNED_BYTE 0x1401
#define GL_COLOR 0x1800
#define GL_RGBA 0x1908
#define GL_VERSION 0x1F02
#define GL_SCISSOR_TEST 0x0C11
#define GL_COLOR_WRITEMASK 0x0C23
#define GL_PACK_ROW_LENGTH 0x0D02
#define GL_PACK_SKIP_ROWS 0x0D03
#define GL_PACK_SKIP_PIXELS 0x0D04
#define GL_PACK_ALIGNMENT 0x0D05
#define GL_TEXTURE_2D 0x0DE1
#define GL_PIXEL_PACK_BUFFER 0x88EB
#define GL_PIXEL_PACK_BUFFER_BINDING 0x88ED
#define GL_RASTERIZER_DISCARD 0x8C89
#define GL_DRAW_FRAMEBUFFER_BINDING 0x8CA6
#define GL_READ_FRAMEBUFFER 0x8CA8
#define GL_DRAW_FRAMEBUFFER 0x8CA9
#define GL_READ_FRAMEBUFFER_BINDING 0x8CAA
#define GL_FRAMEBUFFER_COMPLETE 0x8CD5
#define GL_COLOR_ATTACHMENT0 0x8CE0

typedef void* EGLContext;
typedef void (*AnyProc)(void);
typedef AnyProc (*PFN_eglGetProcAddress)(const char* name);
typedef EGLContext (*PFN_eglGetCurrentContext)(void);

typedef GLenum (*PFN_glGetError)(void);
typedef const GLubyte* (*PFN_glGetString)(GLenum name);
typedef void (*PFN_glGetIntegerv)(GLenum pname, GLint* data);
typedef void (*PFN_glGetBooleani_v)(GLenum target, GLuint index, GLboolean* data);
typedef GLboolean (*PFN_glIsEnabled)(GLenum cap);
typedef void (*PFN_glEnable)(GLenum cap);
typedef void (*PFN_glDisable)(GLenum cap);
typedef void (*PFN_glColorMaski)(GLuint buf, GLboolean r, GLboolean g, GLboolean b, GLboolean a);
typedef void (*PFN_glGenFramebuffers)(GLsizei n, GLuint* ids);
typedef void (*PFN_glDeleteFramebuffers)(GLsizei n, const GLuint* ids);
typedef void (*PFN_glBindFramebuffer)(GLenum target, GLuint fb);
typedef void (*PFN_glFramebufferTexture2D)(GLenum target, GLenum attachment, GLenum textarget,
                                           GLuint texture, GLint level);
typedef GLenum (*PFN_glCheckFramebufferStatus)(GLenum target);
typedef void (*PFN_glClearBufferfv)(GLenum buffer, GLint drawbuffer, const GLfloat* value);
typedef void (*PFN_glPixelStorei)(GLenum pname, GLint param);
typedef void (*PFN_glBindBuffer)(GLenum target, GLuint buffer);
typedef void (*PFN_glReadPixels)(GLint x, GLint y, GLsizei w, GLsizei h, GLenum format, GLenum type,
                                 void* pixels);

static struct {
    int loaded;
    void* egl;
    PFN_eglGetCurrentContext eglGetCurrentContext;
    PFN_glGetError GetError;
    PFN_glGetString GetString;
    PFN_glGetIntegerv GetIntegerv;
    PFN_glGetBooleani_v GetBooleani_v;
    PFN_glIsEnabled IsEnabled;
    PFN_glEnable Enable;
    PFN_glDisable Disable;
    PFN_glColorMaski ColorMaski;
    PFN_glGenFramebuffers GenFramebuffers;
    PFN_glDeleteFramebuffers DeleteFramebuffers;
    PFN_glBindFramebuffer BindFramebuffer;
    PFN_glFramebufferTexture2D FramebufferTexture2D;
    PFN_glCheckFramebufferStatus CheckFramebufferStatus;
    PFN_glClearBufferfv ClearBufferfv;
    PFN_glPixelStorei PixelStorei;
    PFN_glBindBuffer BindBuffer;
    PFN_glReadPixels ReadPixels;
} gl;

/* Object pointers and function pointers do not convert in strict C; go through memcpy. */
static AnyProc sym(void* lib, const char* name) {
    void* p = dlsym(lib, name);
    AnyProc f = NULL;
    if (p) memcpy(&f, &p, sizeof f);
    return f;
}

#define LOAD(field, name)                                   \
    do {                                                    \
        AnyProc f_ = getProc(name);                         \
        if (!f_) { note("no %s", name); return 0; } \
        memcpy(&gl.field, &f_, sizeof f_);                  \
    } while (0)

/* Loads the GL entry points once; returns 1 when GL is usable on the current context. */
static int gl_ready(void) {
    if (gl.loaded) return gl.eglGetCurrentContext() != NULL;
    if (!gl.egl) gl.egl = dlopen("libEGL.so.1", RTLD_NOW);
    if (!gl.egl) { note("cannot open libEGL.so.1: %s", dlerror()); return 0; }
    AnyProc gpa = sym(gl.egl, "eglGetProcAddress");
    AnyProc gcc = sym(gl.egl, "eglGetCurrentContext");
    if (!gpa || !gcc) { note("libEGL.so.1 lacks eglGetProcAddress"); return 0; }
    PFN_eglGetProcAddress getProc;
    memcpy(&getProc, &gpa, sizeof gpa);
    memcpy(&gl.eglGetCurrentContext, &gcc, sizeof gcc);
    if (gl.eglGetCurrentContext() == NULL) { note("no current EGL context"); return 0; }
    LOAD(GetError, "glGetError");
    LOAD(GetString, "glGetString");
    LOAD(GetIntegerv, "glGetIntegerv");
    LOAD(GetBooleani_v, "glGetBooleani_v");
    LOAD(IsEnabled, "glIsEnabled");
    LOAD(Enable, "glEnable");
    LOAD(Disable, "glDisable");
    LOAD(ColorMaski, "glColorMaski");
    LOAD(GenFramebuffers, "glGenFramebuffers");
    LOAD(DeleteFramebuffers, "glDeleteFramebuffers");
    LOAD(BindFramebuffer, "glBindFramebuffer");
    LOAD(FramebufferTexture2D, "glFramebufferTexture2D");
    LOAD(CheckFramebufferStatus, "glCheckFramebufferStatus");
    LOAD(ClearBufferfv, "glClearBufferfv");
    LOAD(PixelStorei, "glPixelStorei");
    LOAD(BindBuffer, "glBindBuffer");
    LOAD(ReadPixels, "glReadPixels");
    /* eglGetProcAddress answers even for names that do not exist, so check the context's version:
     * everything above is core from OpenGL 3.0 on. */
    const char* version = (const char*)gl.GetString(GL_VERSION);
    if (!version || atoi(version) < 3) {
        note("OpenGL 3.0 or later needed, context reports %s",
                version ? version : "(nothing)");
        return 0;
    }
    gl.loaded = 1;
    return 1;
}

static void gl_report(const char* where) {
    GLenum e = gl.GetError();
    if (e != GL_NO_ERROR) note("GL error 0x%04X in %s", e, where);
}

/* The state an FBO clear or read-back disturbs; saved before, put back after. */
typedef struct {
    GLint drawFb, readFb, packBuffer, packAlign, packRowLength, packSkipRows, packSkipPixels;
    GLboolean scissor, discard, mask[4];
} SavedState;

static void save_state(SavedState* s) {
    gl.GetIntegerv(GL_DRAW_FRAMEBUFFER_BINDING, &s->drawFb);
    gl.GetIntegerv(GL_READ_FRAMEBUFFER_BINDING, &s->readFb);
    gl.GetIntegerv(GL_PIXEL_PACK_BUFFER_BINDING, &s->packBuffer);
    gl.GetIntegerv(GL_PACK_ALIGNMENT, &s->packAlign);
    gl.GetIntegerv(GL_PACK_ROW_LENGTH, &s->packRowLength);
    gl.GetIntegerv(GL_PACK_SKIP_ROWS, &s->packSkipRows);
    gl.GetIntegerv(GL_PACK_SKIP_PIXELS, &s->packSkipPixels);
    gl.GetBooleani_v(GL_COLOR_WRITEMASK, 0, s->mask);
    s->scissor = gl.IsEnabled(GL_SCISSOR_TEST);
    s->discard = gl.IsEnabled(GL_RASTERIZER_DISCARD);
}

static void restore_state(const SavedState* s) {
    gl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, (GLuint)s->drawFb);
    gl.BindFramebuffer(GL_READ_FRAMEBUFFER, (GLuint)s->readFb);
    gl.BindBuffer(GL_PIXEL_PACK_BUFFER, (GLuint)s->packBuffer);
    gl.PixelStorei(GL_PACK_ALIGNMENT, s->packAlign);
    gl.PixelStorei(GL_PACK_ROW_LENGTH, s->packRowLength);
    gl.PixelStorei(GL_PACK_SKIP_ROWS, s->packSkipRows);
    gl.PixelStorei(GL_PACK_SKIP_PIXELS, s->packSkipPixels);
    gl.ColorMaski(0, s->mask[0], s->mask[1], s->mask[2], s->mask[3]);
    if (s->scissor) gl.Enable(GL_SCISSOR_TEST); else gl.Disable(GL_SCISSOR_TEST);
    if (s->discard) gl.Enable(GL_RASTERIZER_DISCARD); else gl.Disable(GL_RASTERIZER_DISCARD);
}

/* Saves the state, then attaches level 0 of a GL_TEXTURE_2D to a new framebuffer bound to `target`;
 * the framebuffer's status. end_texture_fb puts everything back. */
static GLenum begin_texture_fb(GLenum target, GLuint texture, SavedState* s, GLuint* fb) {
    save_state(s);
    *fb = 0;
    gl.GenFramebuffers(1, fb);
    gl.BindFramebuffer(target, *fb);
    gl.FramebufferTexture2D(target, GL_COLOR_ATTACHMENT0, GL_TEXTURE_2D, texture, 0);
    return gl.CheckFramebufferStatus(target);
}

static void end_texture_fb(const SavedState* s, GLuint fb, const char* where) {
    restore_state(s);
    gl.DeleteFramebuffers(1, &fb);
    gl_report(where);
}

/* Fills level 0 of a GL_TEXTURE_2D with one colour. Returns 0 on success. */
static int fill_texture(GLuint texture, const GLfloat rgba[4]) {
    if (!gl_ready() || texture == 0) return -1;
    SavedState s;
    GLuint fb;
    int rc = -1;
    GLenum status = begin_texture_fb(GL_DRAW_FRAMEBUFFER, texture, &s, &fb);
    if (status == GL_FRAMEBUFFER_COMPLETE) {
        gl.Disable(GL_SCISSOR_TEST);
        gl.Disable(GL_RASTERIZER_DISCARD);
        gl.ColorMaski(0, GL_TRUE, GL_TRUE, GL_TRUE, GL_TRUE);
        gl.ClearBufferfv(GL_COLOR, 0, rgba);
        rc = 0;
    } else {
        note("texture %u cannot be drawn into (framebuffer status 0x%04X)",
                texture, status);
    }
    end_texture_fb(&s, fb, "fill_texture");
    return rc;
}

/* Reads one RGBA8 pixel of level 0 of a GL_TEXTURE_2D, packed 0xRRGGBBAA. Returns 0 on success. */
static int read_pixel(GLuint texture, int x, int y, unsigned* out) {
    if (!gl_ready() || texture == 0) return -1;
    SavedState s;
    GLuint fb;
    int rc = -1;
    GLenum status = begin_texture_fb(GL_READ_FRAMEBUFFER, texture, &s, &fb);
    if (status == GL_FRAMEBUFFER_COMPLETE) {
        GLubyte px[4] = {0, 0, 0, 0};
        gl.BindBuffer(GL_PIXEL_PACK_BUFFER, 0);
        gl.PixelStorei(GL_PACK_ALIGNMENT, 4);
        gl.PixelStorei(GL_PACK_ROW_LENGTH, 0);
        gl.PixelStorei(GL_PACK_SKIP_ROWS, 0);
        gl.PixelStorei(GL_PACK_SKIP_PIXELS, 0);
        gl.ReadPixels(x, y, 1, 1, GL_RGBA, GL_UNSIGNED_BYTE, px);
        *out = ((unsigned)px[0] << 24) | ((unsigned)px[1] << 16) | ((unsigned)px[2] << 8) | px[3];
        rc = 0;
    } else {
        note("texture %u cannot be read (framebuffer status 0x%04X)", texture,
                status);
    }
    end_texture_fb(&s, fb, "read_pixel");
    return rc;
}

/* ---------------------------------------------------------------- resources */

static char g_root[PATH_MAX];      /* realpath of the resource folder */
static size_t g_root_len;

/* Resolves a url relative to the folder into out (PATH_MAX). Returns 0 when it names an existing
 * file inside the folder, -1 otherwise. */
static int resolve(const char* url, char* out) {
    if (!url || !*url || g_root_len == 0) return -1;
    if (url[0] == '/' || url[0] == '\\') return -1;
    char joined[PATH_MAX * 2];
    int n = snprintf(joined, sizeof joined, "%s/%s", g_root, url);
    if (n < 0 || (size_t)n >= sizeof joined) return -1;
    if (!realpath(joined, out)) return -1;
    if (strncmp(out, g_root, g_root_len) != 0) return -1;
    if (out[g_root_len] != '/') return -1; /* the folder itself, or a sibling with a longer name */
    FILE* f = fopen(out, "rb");
    if (!f) return -1;
    /* A directory opens on Linux but cannot be read. */
    int c = fgetc(f);
    int bad = (c == EOF && ferror(f));
    fclose(f);
    return bad ? -1 : 0;
}

static uint32_t be32(const unsigned char* p) {
    return ((uint32_t)p[0] << 24) | ((uint32_t)p[1] << 16) | ((uint32_t)p[2] << 8) | p[3];
}

/* Width and height of a PNG from its IHDR chunk. Returns 0 on success. */
static int png_size(const char* path, int32_t* width, int32_t* height) {
    static const unsigned char sig[8] = {0x89, 'P', 'N', 'G', '\r', '\n', 0x1A, '\n'};
    unsigned char head[24];
    FILE* f = fopen(path, "rb");
    if (!f) return -1;
    size_t got = fread(head, 1, sizeof head, f);
    fclose(f);
    if (got != sizeof head || memcmp(head, sig, 8) != 0 || memcmp(head + 12, "IHDR", 4) != 0)
        return -1;
    uint32_t w = be32(head + 16), h = be32(head + 20);
    if (w == 0 || h == 0 || w > INT32_MAX || h > INT32_MAX) return -1;
    *width = (int32_t)w;
    *height = (int32_t)h;
    return 0;
}

/* ---------------------------------------------------------------- host state */

static int g_frames;
static int g_completions;
static int g_last_frame_index;
static unsigned g_centre_pixel;
static int g_has_error;
static int g_error_code;
static char g_error_text[2048];

/* Answers: each lives until the next call of the handler. */
static PlatformBasicPipelineRenderConfigEntity a_config;
static PlatformBasicTargetFrameRateEntity a_rate;
static PlatformBasicResourcePathEntity a_resource;
static char a_resource_path[PATH_MAX];
static PlatformBasicTextureSizeEntity a_size;
static PlatformBasicTextureDataEntity a_data;
static PlatformBasicBlitStatusEntity a_blit;
static PlatformPreviewGetRenderTimeEntity a_time;

/* The one colour of every source frame: opaque, not black. */
static const GLfloat k_fill[4] = {0.25f, 0.5f, 0.75f, 1.0f};

static void on_error(const PlatformBasicErrorMessageEntity* m) {
    g_has_error = 1;
    g_error_code = m->code;
    snprintf(g_error_text, sizeof g_error_text, "%d: %s", (int)m->code, m->msg ? m->msg : "");
    note("error %s", g_error_text);
}

static void* answer_resource(const PlatformBasicResourcePathEntity* r) {
    a_resource = *r;
    a_resource.filePath = NULL;
    a_resource.data = NULL;
    a_resource.dataLength = 0;
    if (resolve(r->url, a_resource_path) == 0) {
        a_resource.filePath = a_resource_path;
        trace("  905 %s (tag '%s') -> %s", r->url, r->tag ? r->tag : "(null)", a_resource_path);
    } else {
        note("905 refused or missing: %s", r->url ? r->url : "(null)");
    }
    return &a_resource;
}

static void* answer_size(const PlatformBasicTextureSizeEntity* r) {
    a_size = *r;
    a_size.width = 0;
    a_size.height = 0;
    a_size.totalTime = 0.0f; /* stills only */
    a_size.isReady = 1;
    a_size.rotation = 0;
    char path[PATH_MAX];
    if (resolve(r->url, path) != 0) {
        note("%d refused or missing: %s", (int)r->type, r->url ? r->url : "(null)");
    } else if (png_size(path, &a_size.width, &a_size.height) != 0) {
        note("%d not a PNG still: %s", (int)r->type, r->url);
    } else {
        trace("  %d %s (tag '%s'): %d x %d", (int)r->type, r->url, r->tag ? r->tag : "(null)",
              (int)a_size.width, (int)a_size.height);
    }
    return &a_size;
}

static void* answer_data(const PlatformBasicTextureDataEntity* r) {
    a_data = *r;
    memset(&a_data.preinputEntity, 0, sizeof a_data.preinputEntity); /* upright, straight, RGBA */
    GLuint texture = (GLuint)(uintptr_t)r->texturePtr;
    if (fill_texture(texture, k_fill) != 0)
        note("%d could not fill texture %u for %s", (int)r->type, texture,
                r->url ? r->url : "(null)");
    return &a_data;
}

static void on_frame(const PlatformBasicReturnVideoDataEntity* r) {
    g_frames++;
    g_last_frame_index = r->frameIndex;
    unsigned px = 0;
    if (r->width > 0 && r->height > 0 &&
        read_pixel((GLuint)(uintptr_t)r->texturePtr, r->width / 2, r->height / 2, &px) == 0) {
        g_centre_pixel = px;
        trace("  909 frame %d of %d, %d x %d, centre 0x%08X", (int)r->frameIndex, (int)r->frameCount,
              (int)r->width, (int)r->height, px);
    } else {
        note("could not read frame %d", (int)r->frameIndex);
    }
}

static void* handle(void* request) {
    if (!request) return NULL;
    trace("request %d from component %d", (int)((const int32_t*)request)[0],
          (int)((const int32_t*)request)[1]);
    switch (*(const int32_t*)request) {
    case PlatformStructType_BasicPipelineRenderConfig:
        a_config = *(const PlatformBasicPipelineRenderConfigEntity*)request; /* keep as held */
        return &a_config;
    case PlatformStructType_BasicTargetFrameRate:
        a_rate = *(const PlatformBasicTargetFrameRateEntity*)request;
        a_rate.frameRate = 0; /* as fast as it can */
        return &a_rate;
    case PlatformStructType_BasicErrorMessage:
        on_error((const PlatformBasicErrorMessageEntity*)request);
        return request;
    case PlatformStructType_BasicResourcePath:
        return answer_resource((const PlatformBasicResourcePathEntity*)request);
    case PlatformStructType_BasicTextureSize:
    case PlatformStructType_ParameterPortraitMattingTextureSize:
        return answer_size((const PlatformBasicTextureSizeEntity*)request);
    case PlatformStructType_BasicTextureData:
    case PlatformStructType_ParameterPortraitMattingTextureData:
        return answer_data((const PlatformBasicTextureDataEntity*)request);
    case PlatformStructType_BasicReturnVideoData:
        on_frame((const PlatformBasicReturnVideoDataEntity*)request);
        return request;
    case PlatformStructType_BasicComplete:
        g_completions++;
        return request;
    case PlatformStructType_BasicBlitStatus:
        a_blit = *(const PlatformBasicBlitStatusEntity*)request;
        a_blit.rendered = 1;
        return &a_blit;
    case PlatformStructType_PreviewGetRenderTime:
        a_time = *(const PlatformPreviewGetRenderTimeEntity*)request;
        a_time.time = 0.0f;
        return &a_time;
    default:
        return request; /* notices: the answer is not read */
    }
}

/* ---------------------------------------------------------------- exports */

ORVALE_TARVO_EXPORT int c_host_install(const char* resource_folder) {
    if (!resource_folder || !realpath(resource_folder, g_root)) {
        g_root[0] = '\0';
        g_root_len = 0;
        return -1;
    }
    g_root_len = strlen(g_root);
    while (g_root_len > 1 && g_root[g_root_len - 1] == '/') g_root[--g_root_len] = '\0';
    if (g_root_len == 1) { /* "/" itself: not a folder this host serves */
        g_root[0] = '\0';
        g_root_len = 0;
        return -1;
    }
    g_frames = 0;
    g_completions = 0;
    g_last_frame_index = 0;
    g_centre_pixel = 0;
    g_has_error = 0;
    g_error_code = 0;
    g_error_text[0] = '\0';
    OrvaleTarvo_RegisterHost(handle, NULL);
    return 0;
}

ORVALE_TARVO_EXPORT int c_host_frames(void) { return g_frames; }

ORVALE_TARVO_EXPORT int c_host_completions(void) { return g_completions; }

ORVALE_TARVO_EXPORT int c_host_last_frame_index(void) { return g_last_frame_index; }

ORVALE_TARVO_EXPORT int c_host_error(char* buffer, int length) {
    if (buffer && length > 0) {
        if (g_has_error) snprintf(buffer, (size_t)length, "%s", g_error_text);
        else buffer[0] = '\0';
    }
    return g_has_error ? g_error_code : -1;
}

ORVALE_TARVO_EXPORT unsigned c_host_centre_pixel(void) { return g_centre_pixel; }

ORVALE_TARVO_EXPORT void c_host_uninstall(void) {
    OrvaleTarvo_RegisterHost(NULL, NULL);
    void* egl = gl.egl;
    memset(&gl, 0, sizeof gl); /* entry points are looked up again after a new install */
    if (egl) dlclose(egl);
}
