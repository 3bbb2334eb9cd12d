/*
 * Drains SDL's event queue into a list of quit, key press and resize records. Poll keeps reading
 * until the queue is empty and passes key codes through Map; event types without a case are taken
 * off the queue and dropped. Nothing is kept between calls, so an event is reported by one Poll
 * only and the caller has to handle the list it gets.
 */
using static SDL.SDL3;

namespace Tarvo.Runtime;

public enum WindowEventKind { Quit, KeyDown, Resized }

public enum Key { Other, Space, Left, Right, Up, Down, Escape, W, M, Q }

/// <summary>
/// Key has meaning for KeyDown alone. Quit and Resized leave it at Other, which an unmapped key
/// also gives, so test Kind first.
/// </summary>
public readonly record struct WindowEvent(WindowEventKind Kind, Key Key = Key.Other);

/// <summary>Window and keyboard events of the device's window, polled once per frame by a program.</summary>
public static class WindowEvents
{
    public static unsafe IReadOnlyList<WindowEvent> Poll()
    {
        var result = new List<WindowEvent>();
        // Without a device the list is empty and SDL's queue is left unread.
        if (!GpuDevice.Exists) return result;
        SDL.SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch ((SDL.SDL_EventType)e.type)
            {
                case SDL.SDL_EventType.SDL_EVENT_QUIT:
                case SDL.SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    result.Add(new WindowEvent(WindowEventKind.Quit));
                    break;
                case SDL.SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                    // The record carries no size; the receiver has to ask for the new one.
                    result.Add(new WindowEvent(WindowEventKind.Resized));
                    break;
                case SDL.SDL_EventType.SDL_EVENT_KEY_DOWN:
                    // A held key makes SDL send repeated key-down events; skipping them gives one
                    // KeyDown per press.
                    if (e.key.repeat) break;
                    result.Add(new WindowEvent(WindowEventKind.KeyDown, Map(e.key.key)));
                    break;
            }
        }
        return result;
    }

    private static Key Map(SDL.SDL_Keycode k) => k switch
    {
        SDL.SDL_Keycode.SDLK_SPACE => Key.Space,
        SDL.SDL_Keycode.SDLK_LEFT => Key.Left,
        SDL.SDL_Keycode.SDLK_RIGHT => Key.Right,
        SDL.SDL_Keycode.SDLK_UP => Key.Up,
        SDL.SDL_Keycode.SDLK_DOWN => Key.Down,
        SDL.SDL_Keycode.SDLK_ESCAPE => Key.Escape,
        SDL.SDL_Keycode.SDLK_W => Key.W,
        SDL.SDL_Keycode.SDLK_M => Key.M,
        SDL.SDL_Keycode.SDLK_Q => Key.Q,
        _ => Key.Other,
    };
}
