/*
 * Computes on the CPU the colours that the blend shaders are compared with. Modes maps a formula
 * name to a function of one base and one layer channel, and Composite applies that function to
 * red, green and blue before mixing by alpha. Channels are straight, not premultiplied, and
 * expected in 0 to 1.
 */
using System.Numerics;

/// <summary>CPU reference of the straight-alpha blend composite that every blend shader implements.</summary>
public static class BlendReference
{
    /// <summary>
    /// The order of the guards matters: a black base stays 0 even under a full layer, and s &gt;= 1
    /// never reaches the division by zero. Dodge(0.25, 0.5) = 0.25 / 0.5 = 0.5.
    /// </summary>
    public static float Dodge(float b, float s) => b <= 0 ? 0 : s >= 1 ? 1 : MathF.Min(1, b / (1 - s));
    /// <summary>
    /// Mirror of Dodge: a white base stays 1 even when s is 0. Burn(0.75, 0.5) = 1 - 0.25 / 0.5 =
    /// 0.5.
    /// </summary>
    public static float Burn(float b, float s) => b >= 1 ? 1 : s <= 0 ? 0 : 1 - MathF.Min(1, (1 - b) / s);
    /// <summary>
    /// The layer picks the branch; "overlay" in Modes swaps the arguments so that the base picks
    /// it.
    /// </summary>
    public static float Hard(float b, float s) => s <= 0.5f ? 2 * b * s : 1 - 2 * (1 - b) * (1 - s);
    public static float Soft(float b, float s)
    {
        // Both branches give 0.5 at b = 0.25, so the curve has no step there.
        var d = b <= 0.25f ? ((16 * b - 12) * b + 4) * b : MathF.Sqrt(b);
        return s <= 0.5f ? b - (1 - 2 * s) * b * (1 - b) : b + (2 * s - 1) * (d - b);
    }
    /// <summary>
    /// Stretches each half of s to the full 0 to 1 range; at s = 0.5, Burn(b, 1) gives b back.
    /// </summary>
    public static float Vivid(float b, float s) => s <= 0.5f ? Burn(b, 2 * s) : Dodge(b, 2 * s - 1);
    public static float Pin(float b, float s) => s <= 0.5f ? MathF.Min(b, 2 * s) : MathF.Max(b, 2 * s - 1);

    /// <summary>The separable blend functions by name, base first.</summary>
    public static readonly Dictionary<string, Func<float, float, float>> Modes = new()
    {
        ["normal"] = (b, s) => s,
        ["multiply"] = (b, s) => b * s,
        ["screen"] = (b, s) => b + s - b * s,
        ["overlay"] = (b, s) => Hard(s, b),
        ["darken"] = MathF.Min,
        ["lighten"] = MathF.Max,
        ["color_dodge"] = Dodge,
        ["color_burn"] = Burn,
        ["hard_light"] = Hard,
        ["soft_light"] = Soft,
        ["difference"] = (b, s) => MathF.Abs(b - s),
        ["exclusion"] = (b, s) => b + s - 2 * b * s,
        ["linear_dodge"] = (b, s) => MathF.Min(1, b + s),
        ["linear_burn"] = (b, s) => MathF.Max(0, b + s - 1),
        ["vivid_light"] = Vivid,
        ["linear_light"] = (b, s) => Math.Clamp(b + 2 * s - 1, 0, 1),
        ["pin_light"] = Pin,
        ["hard_mix"] = (b, s) => b + s >= 1 ? 1 : 0,
        ["subtract"] = (b, s) => MathF.Max(0, b - s),
        ["add"] = (b, s) => MathF.Min(1, b + s),
    };

    public static Vector4 Composite(Vector4 b, Vector4 s, Func<float, float, float> f, float opacity)
    {
        var sa = Math.Clamp(s.W * opacity, 0, 1);
        var ba = b.W;
        var blended = new Vector3(f(b.X, s.X), f(b.Y, s.Y), f(b.Z, s.Z));
        // The blend counts only as far as the base is opaque; over a clear base the layer keeps
        // its own colour.
        var cs = Vector3.Lerp(new Vector3(s.X, s.Y, s.Z), blended, ba);
        var oa = sa + ba * (1 - sa);
        // Dividing by the result alpha returns to straight colour, and zero alpha gives black
        // instead of 0 / 0. Multiply with b = 0.5, s = 0.4, an opaque base and sa = 0.5: 0.5 * 0.2
        // + 0.5 * 0.5 = 0.35.
        var co = oa > 0 ? (sa * cs + ba * (1 - sa) * new Vector3(b.X, b.Y, b.Z)) / oa : Vector3.Zero;
        return new Vector4(co, oa);
    }
}
