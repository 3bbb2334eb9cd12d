/*
 * Draws star sprites over the bright spots of a frame. SetupAutoCreate reduces the source picture
 * to a grey, high-pass, edge or blur-difference image and binds it as the input texture. DoBlit
 * then picks points from it with the chosen point mode, after running its own pass first in mode
 * 0, and stamps them batch by batch, each batch over the result of the one before. The point modes
 * share one readable copy of the analysis image, and its size turns the points into texture
 * coordinates. Inner effects, that copy and the points remembered by mode 3 live across draws.
 */
using System.Numerics;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;
using Tarvo.Tracing;

namespace Tarvo.Effects;

/// <summary>
/// Star sprites on the highlights of a frame: a small analysis image (long side 200 pixels) prepared from
/// a source picture, points picked on it by one of six point modes, and the sprite stamped at every point
/// in batches of at most 100 by the multi-point fill effects.
/// </summary>
public class Effect_150_StarlightMirror : Effect
{
    public const string GrayOutKey = "Effect_150_StarlightMirror_grayOut";
    public const string GaosiOutKey = "Effect_150_StarlightMirror_gaosiOut";
    public const string Gaosi2OutKey = "Effect_150_StarlightMirror_gaosi2Out";
    public const string JisnquOutXKey = "Effect_150_StarlightMirror_jisnquOutX";
    public const string JisnquOutKey = "Effect_150_StarlightMirror_jisnquOut";
    public const string It1Key = "Effect_150_StarlightMirror_it1";
    public const string It2Key = "Effect_150_StarlightMirror_it2";

    /// <summary>
    /// Must match the larger fill effect: 100 points of 3 floats fill the 300 entries of
    /// point100FloatArray. A larger value would lose points, because ClearArr stops at its maximum
    /// count.
    /// </summary>
    private const int GroupSize = 100;

    public Effect? _effect2;
    public Effect? _effect12;
    public Effect? _effect20;
    public Effect? _effect67;
    public Effect? _effect74;
    public Effect? _effect151;
    public Effect? _effect152;
    public Effect? _effect156;

    /// <summary>The analysis copy: made at the size of the first analysis image, reused for every later one.</summary>
    public Texture2D? _temp200tex;
    /// <summary>Long side of the analysis image, pixels.</summary>
    public int laWl = 200;
    /// <summary>
    /// Three floats a point, so room for 50 points here and 100 in the next array. Both are reused
    /// from batch to batch, so their contents hold only until the next ClearArr call.
    /// </summary>
    public float[] point50FloatArray = new float[150];
    public float[] point100FloatArray = new float[300];
    /// <summary>The points point mode 3 remembers from its previous draw; null once there are none to carry.</summary>
    public List<Vector3>? vectorsXLAST = new();

    // ---- inner effects, each made on first use; values given at creation keep applying ----

    private Effect Grey()
    {
        if (_effect2 == null)
        {
            _effect2 = GetEffect("2");
            _effect2.SetupKeyframeValue("_Saturation", 0f);
        }
        return _effect2;
    }

    private Effect RapidBlur(bool highPass)
    {
        if (_effect12 == null)
        {
            _effect12 = GetEffect("12");
            _effect12.SetupKeyframeValue("_BlurType", 3f);
            _effect12.SetupKeyframeValue("_DownSampleSize", 1f);
            if (highPass)
            {
                _effect12.SetupKeyframeValue("_BlurValue", 9f);
                _effect12.SetupKeyframeValue("_Strength", 0.9f);
            }
        }
        return _effect12;
    }

    private Effect Subtract()
    {
        if (_effect67 == null)
        {
            _effect67 = GetEffect("67");
            _effect67.SetupKeyframeValue("_Opacity", 1f);
        }
        return _effect67;
    }

    private Effect Edges()
    {
        if (_effect74 == null)
        {
            _effect74 = GetEffect("74");
            _effect74.SetupKeyframeValue("_Reverse", 1f);
        }
        return _effect74;
    }

    private Effect White()
    {
        if (_effect20 == null)
        {
            _effect20 = GetEffect("20");
            _effect20.SetupKeyframeValue("_Color", new Color(1, 1, 1, 1));
        }
        return _effect20;
    }

    private Effect Deduplication()
    {
        if (_effect151 == null)
        {
            _effect151 = GetEffect("151");
            _effect151.SetupKeyframeValue("_Radius", 3f);
        }
        return _effect151;
    }

    // ---- analysis size and preparation ----

    /// <summary>The analysis size: the source picture's aspect with a long side of 200 pixels.</summary>
    public (int width, int height) GetHeShiWAH()
    {
        var source = Source();
        var a = (float)source.Width / source.Height;
        // For 1600 x 800 the aspect is 2, which gives 200 x 100; 800 x 1600 gives 100 x 200. A
        // square takes the second branch and becomes 200 x 200, and a fractional short side is cut
        // down to a whole pixel.
        return a > 1 ? (laWl, (int)(laWl / a)) : ((int)(a * laWl), laWl);
    }

    protected override void SetupAutoCreate(RenderSession session, EffectParamsEntity param, RenderPipelineEntity entity)
    {
        base.SetupAutoCreate(session, param, entity);
        // Only two keys get extra work here. For the input texture the preparation mode decides
        // what is bound, and a mode outside 0 to 3 leaves what the base call set up.
        switch (param.paramKey)
        {
            case Constant.NAME_INPUT_TEX:
                switch (material!.GetInt("_ZaseMode"))
                {
                    case 0: ZaseMode0(param); break;
                    case 1: ZaseMode1(param); break;
                    case 2: ZaseMode2(param); break;
                    case 3: ZaseMode3(param); break;
                }
                break;
            case "_ZaseInputTex":
            {
                var (w, h) = GetHeShiWAH();
                White().DoBlit(null, Cache(GrayOutKey, w, h));
                break;
            }
        }
    }

    private Texture Source() => material!.GetTexture("_JiSuanInputTex")
                                ?? throw new OrvaleException(ExceptionCode.TextureNotFound, "_JiSuanInputTex 没有设置");

    private RenderTexture? Cache(string key, int w, int h) => EffectScratch.FrameLife(this, key, w, h);

    /// <summary>
    /// Modes 0 and 2 ask for the source size so that their blurs work on full detail; modes 1 and 3
    /// go straight to the analysis size.
    /// </summary>
    private RenderTexture? GreyInto(string key, int w, int h)
    {
        var grey = Grey();
        grey.SetupTexture(Constant.NAME_INPUT_MAIN_TEX, Source());
        var target = Cache(key, w, h);
        grey.DoBlit(null, target);
        return target;
    }

    /// <summary>Grey high-pass: grey minus its blur, reduced to the analysis size.</summary>
    public void ZaseMode0(EffectParamsEntity param)
    {
        var s = Source();
        var (w, h) = GetHeShiWAH();
        var grayOut = GreyInto(GrayOutKey, s.Width, s.Height);
        var blur = RapidBlur(highPass: true);
        blur.SetupTexture(Constant.NAME_INPUT_MAIN_TEX, grayOut);
        var gaosiOut = Cache(GaosiOutKey, s.Width, s.Height);
        blur.DoBlit(null, gaosiOut);
        // Binding under the parameter's own key is what hands the result to DoBlit, whose point
        // modes read the input texture back from the material.
        material!.SetTexture(param.paramKey!, Difference(grayOut, gaosiOut, s, w, h));
    }

    /// <summary>Edges of the grey picture at the analysis size.</summary>
    public void ZaseMode1(EffectParamsEntity param)
    {
        var (w, h) = GetHeShiWAH();
        var grayOut = GreyInto(GrayOutKey, w, h);
        var edges = Edges();
        edges.SetupTexture(Constant.NAME_INPUT_MAIN_TEX, grayOut);
        var gaosiOut = Cache(GaosiOutKey, w, h);
        edges.DoBlit(null, gaosiOut);
        material!.SetTexture(param.paramKey!, gaosiOut);
    }

    /// <summary>Difference of a light and a strong blur of the grey picture, reduced to the analysis size.</summary>
    public void ZaseMode2(EffectParamsEntity param)
    {
        var s = Source();
        var (w, h) = GetHeShiWAH();
        var grayOut = GreyInto(GrayOutKey, s.Width, s.Height);
        var blur = RapidBlur(highPass: false);
        // One blur effect serves both passes, so its amounts are written again before each blit.
        // The results go to different keys because both are needed for the difference.
        blur.SetupKeyframeValue("_BlurValue", 3f);
        blur.SetupKeyframeValue("_Strength", 1f);
        blur.SetupTexture(Constant.NAME_INPUT_MAIN_TEX, grayOut);
        var gaosiOut = Cache(GaosiOutKey, s.Width, s.Height);
        blur.DoBlit(null, gaosiOut);
        blur.SetupKeyframeValue("_BlurValue", 6f);
        blur.SetupKeyframeValue("_Strength", 1f);
        blur.SetupTexture(Constant.NAME_INPUT_MAIN_TEX, grayOut);
        var gaosi2Out = Cache(Gaosi2OutKey, s.Width, s.Height);
        blur.DoBlit(null, gaosi2Out);
        material!.SetTexture(param.paramKey!, Difference(gaosiOut, gaosi2Out, s, w, h));
    }

    /// <summary>The grey picture at the analysis size.</summary>
    public void ZaseMode3(EffectParamsEntity param)
    {
        var (w, h) = GetHeShiWAH();
        material!.SetTexture(param.paramKey!, GreyInto(JisnquOutKey, w, h));
    }

    /// <summary>
    /// Subtracts at the source size and shrinks only the result; shrinking first would remove fine
    /// highlights before the subtraction could find them.
    /// </summary>
    private RenderTexture? Difference(Texture? a, Texture? b, Texture s, int w, int h)
    {
        var subtract = Subtract();
        subtract.SetupTexture(Constant.NAME_INPUT_MAIN_TEX, a);
        subtract.SetupTexture(Constant.NAME_INPUT_TEX, b);
        var full = Cache(JisnquOutXKey, s.Width, s.Height);
        subtract.DoBlit(null, full);
        var small = Cache(JisnquOutKey, w, h);
        TextureCom.Blit(full, small, null, -1);
        return small;
    }

    // ---- the draw ----

    public override RenderStatus DoBlit(Texture? input, Texture? output)
    {
        var m = material!;
        var pointMode = m.GetInt("_PointMode");
        var (w, h) = GetHeShiWAH();
        List<List<Vector3>> groups;
        switch (pointMode)
        {
            case 0:
            {
                var analysis = Cache(JisnquOutKey, w, h);
                base.DoBlit(input, analysis);
                groups = PointMode0(analysis);
                break;
            }
            case 1: groups = PointMode1(m.GetTexture(Constant.NAME_INPUT_TEX)); break;
            case 2: groups = PointMode2(m.GetTexture(Constant.NAME_INPUT_TEX)); break;
            case 3: groups = PointMode3(m.GetTexture(Constant.NAME_INPUT_TEX)); break;
            case 4: groups = PointMode4(m.GetTexture(Constant.NAME_INPUT_TEX)); break;
            case 5: groups = PointMode5(m.GetTexture(Constant.NAME_INPUT_TEX)); break;
            default:
                throw new OrvaleException(ExceptionCode.TextureNotFound, "没有这种类型的 _PointMode=" + NumberPlus.TuString(pointMode));
        }

        var frame = m.GetTexture(Constant.NAME_INPUT_MAIN_TEX)
                    ?? throw new OrvaleException(ExceptionCode.TextureNotFound, "_InputMainTex 没有设置");
        // No points means the frame goes to the output unchanged. Leaving here also guarantees
        // that the loop below runs at least once, so it1 is written before it is copied out.
        if (groups.Count == 0)
        {
            TextureCom.Blit(frame, output, null, -1);
            return RenderStatus.Rendered;
        }

        // Points are pixels of the analysis copy, so its own size turns them into texture coordinates.
        if (_temp200tex != null) (w, h) = (_temp200tex.Width, _temp200tex.Height);
        var it1 = Cache(It1Key, frame.Width, frame.Height);
        var it2 = Cache(It2Key, frame.Width, frame.Height);
        // it2 holds the picture so far and starts as the frame itself. Each batch reads it and
        // draws into it1, since a pass should not sample the texture it is writing.
        TextureCom.Blit(frame, it2, null, -1);
        foreach (var group in groups)
        {
            Effect fill;
            float[] points;
            // A batch of 50 or fewer uses the smaller effect and array. With 130 points the
            // batches are 100 and 30, so the first takes effect 156 and the second effect 152.
            if (group.Count <= 50)
            {
                ClearArr50(group, w, h);
                fill = _effect152 ??= GetEffect("152");
                points = point50FloatArray;
            }
            else
            {
                ClearArr100(group, w, h);
                fill = _effect156 ??= GetEffect("156");
                points = point100FloatArray;
            }
            var fm = fill.GetMaterial()!;
            fm.SetTexture(Constant.NAME_INPUT_TEX, it2);
            fm.SetFloat("_OutputTexSizeBi", (float)it2!.Width / it2.Height);
            fm.SetTexture(Constant.NAME_INPUT_MAIN_TEX, m.GetTexture("_StarLInputTex"));
            fm.SetFloatArray("_ArrayParams", points);
            fm.SetFloat("_SizeWB", m.GetFloat("_152_SizeWB"));
            fm.SetInt("_Mode", m.GetInt("_BlendMode"));
            fill.DoBlit(null, it1);
            // Carries the stars drawn so far into the next batch's input; without this copy each
            // batch would start from the bare frame and only the last one would show.
            TextureCom.Blit(it1, it2, null, -1);
        }
        TextureCom.Blit(it1, output, null, -1);
        return RenderStatus.Rendered;
    }

    // ---- point arrays ----

    /// <summary>x / w, y / h and brightness per point; the rest of the array 0.</summary>
    public void ClearArr(float[] points, int maxCount, List<Vector3> group, int w, int h)
    {
        // The arrays outlive a batch, so old entries must be cleared first: after 50 points, a
        // batch of 30 writes entries 0 to 89 and would otherwise leave 20 earlier stars in entries
        // 90 to 149.
        for (var i = 0; i < 3 * maxCount; i++) points[i] = 0;
        for (var i = 0; i < group.Count && i < maxCount; i++)
        {
            // Dividing by the analysis size makes the position independent of the frame's size:
            // pixel (100, 25) of a 200 x 100 copy becomes (0.5, 0.25). Brightness passes through
            // unscaled.
            points[3 * i] = group[i].X / w;
            points[3 * i + 1] = group[i].Y / h;
            points[3 * i + 2] = group[i].Z;
        }
    }

    public void ClearArr50(List<Vector3> group, int w, int h) => ClearArr(point50FloatArray, 50, group, w, h);

    public void ClearArr100(List<Vector3> group, int w, int h) => ClearArr(point100FloatArray, 100, group, w, h);

    // ---- point modes ----

    private int MaxPointCount => material!.GetInt("_MaxPointCount");

    /// <summary>
    /// Hands out the texture without filling it: the caller must blit or render into it before
    /// reading pixels, or it may see those of an earlier draw.
    /// </summary>
    private Texture2D Copy(Texture? analysis)
    {
        if (analysis == null) throw new OrvaleException(ExceptionCode.TextureNotFound, "_InputTex 没有设置");
        // Made again when the analysis size changes (a portrait source after a landscape one): points
        // are pixels of this copy, and a copy of another size would move them.
        if (_temp200tex != null && (_temp200tex.Width != analysis.Width || _temp200tex.Height != analysis.Height))
        {
            TextureCom.ReleaseTexture(_temp200tex);
            _temp200tex = null;
        }
        _temp200tex ??= TextureCom.CreateTexture<Texture2D>(analysis.Width, analysis.Height, TextureFormat.ARGB32);
        return _temp200tex;
    }

    /// <summary>
    /// Starts a new batch once the last one holds 100 points and keeps the order of adding. With
    /// nothing added the outer list stays empty, which DoBlit takes as nothing to draw.
    /// </summary>
    private static void Add(List<List<Vector3>> groups, Vector3 point)
    {
        if (groups.Count == 0 || groups[^1].Count >= GroupSize) groups.Add(new List<Vector3>(GroupSize));
        groups[^1].Add(point);
    }

    /// <summary>Pixels whose red is above 0 in scan order (row 0 first).</summary>
    private static List<Vector3> Lit(Texture2D copy)
    {
        var pixels = copy.GetPixels();
        var lit = new List<Vector3>();
        for (var y = 0; y < copy.Height; y++)
            for (var x = 0; x < copy.Width; x++)
            {
                var r = pixels[y * copy.Width + x].r;
                // Strictly above 0: this keeps black pixels out and lets PointMode1 divide by the
                // brightest value without meeting a zero.
                if (r > 0) lit.Add(new Vector3(x, y, r));
            }
        return lit;
    }

    /// <summary>Lit pixels after the deduplication pass, thinned evenly to at most the point count.</summary>
    public List<List<Vector3>> PointMode0(Texture? analysis)
    {
        var copy = Copy(analysis);
        var dedup = Deduplication();
        dedup.SetupTexture(Constant.NAME_INPUT_MAIN_TEX, analysis);
        dedup.DoBlit(analysis, copy);
        var groups = new List<List<Vector3>>();
        var max = MaxPointCount;
        if (max < 1) return groups;
        var candidates = Lit(copy);
        // The added 1 keeps the result within max: 1000 candidates with a max of 300 give a step
        // of 4 and 250 points, where a step of 3 would give 334. With fewer candidates than max
        // the step is 1 and all are kept.
        var step = candidates.Count / max + 1;
        for (var i = 0; i < candidates.Count; i += step) Add(groups, candidates[i]);
        return groups;
    }

    /// <summary>The brightest lit pixels, brightness relative to the brightest.</summary>
    public List<List<Vector3>> PointMode1(Texture? analysis)
    {
        var copy = Copy(analysis);
        TextureCom.Blit(analysis, copy, null, -1);
        var groups = new List<List<Vector3>>();
        var max = MaxPointCount;
        if (max < 1) return groups;
        var candidates = Lit(copy);
        // Descending by brightness, so cutting the list at max drops the dimmest. The sort is not
        // stable: pixels of equal brightness may come in any order, which matters when the cut
        // falls among them.
        candidates.Sort((a, b) => b.Z.CompareTo(a.Z));
        // Candidates are above 0, so this divisor is too; the 1 is only for an empty list. With a
        // brightest value of 0.5, a pixel of 0.25 becomes 0.5 and the brightest becomes 1.
        var brightest = candidates.Count > 0 ? candidates[0].Z : 1f;
        for (var i = 0; i < Math.Min(max, candidates.Count); i++)
            Add(groups, candidates[i] with { Z = candidates[i].Z / brightest });
        return groups;
    }

    /// <summary>Bright pixels (red above 0.8) none of whose eight neighbours is bright, brightest first.</summary>
    private static (List<Vector3> isolated, Dictionary<(int x, int y), Vector3> bright) Isolated(Texture2D copy)
    {
        var pixels = copy.GetPixels();
        var list = new List<Vector3>();
        // Keyed by the pixel itself rather than a text: no string per pixel and neighbour.
        var bright = new Dictionary<(int x, int y), Vector3>();
        for (var y = 0; y < copy.Height; y++)
            for (var x = 0; x < copy.Width; x++)
            {
                var r = pixels[y * copy.Width + x].r;
                // The comparison is in double: 0.8f widens to slightly more than 0.8, so a pixel
                // holding exactly 0.8f counts as bright, while comparing in float would reject it.
                if ((double)r <= 0.8) continue;
                var p = new Vector3(x, y, r);
                list.Add(p);
                bright[(x, y)] = p;
            }
        // Sorting before the neighbour test leaves the isolated list brightest first, which
        // PointMode2 and PointMode3 rely on when they cut it to the maximum count.
        list.Sort((a, b) => b.Z.CompareTo(a.Z));
        var isolated = new List<Vector3>();
        foreach (var p in list)
        {
            int x = (int)p.X, y = (int)p.Y;
            var alone = true;
            // Neighbours outside the image are simply absent from the dictionary, so borders need
            // no check. Two touching bright pixels rule each other out, so a connected bright
            // patch gives no point.
            for (var dy = -1; dy <= 1 && alone; dy++)
                for (var dx = -1; dx <= 1; dx++)
                    if ((dx != 0 || dy != 0) && bright.ContainsKey((x + dx, y + dy))) { alone = false; break; }
            if (alone) isolated.Add(p);
        }
        return (isolated, bright);
    }

    public List<List<Vector3>> PointMode2(Texture? analysis)
    {
        var copy = Copy(analysis);
        TextureCom.Blit(analysis, copy, null, -1);
        var (isolated, _) = Isolated(copy);
        var groups = new List<List<Vector3>>();
        var count = Math.Min(MaxPointCount, isolated.Count);
        for (var i = 0; i < count; i++) Add(groups, isolated[i]);
        return groups;
    }

    /// <summary>Isolated bright pixels, plus the points of the previous draw fading half way to their pixel's brightness now.</summary>
    public List<List<Vector3>> PointMode3(Texture? analysis)
    {
        var copy = Copy(analysis);
        TextureCom.Blit(analysis, copy, null, -1);
        var (isolated, bright) = Isolated(copy);
        var groups = new List<List<Vector3>>();
        var count = Math.Min(MaxPointCount, isolated.Count);
        for (var i = 0; i < count; i++) Add(groups, isolated[i]);
        if (vectorsXLAST != null)
        {
            foreach (var q in vectorsXLAST)
            {
                // A pixel no longer above 0.8 counts as 0. A remembered 0.9 thus drops to 0.45,
                // then 0.225, while one whose pixel is now 1 rises from 0.9 to 0.95. These points
                // come on top of the maximum count, which limits only the new ones.
                var c = bright.TryGetValue(((int)q.X, (int)q.Y), out var now) ? now.Z : 0f;
                Add(groups, new Vector3(q.X, q.Y, q.Z + (c - q.Z) * 0.5f));
            }
        }
        // Only the last batch is remembered, and only while it holds fewer than 100 points, so at
        // most 99 carry over; with 130 points the last 30 do. The next draw adds to new lists, so
        // it can iterate over this one meanwhile.
        vectorsXLAST = groups.Count > 0 && groups[^1].Count < GroupSize ? groups[^1] : null;
        return groups;
    }

    /// <summary>Corners of the corner detector above the threshold "_ParamValue", columns first.</summary>
    public List<List<Vector3>> PointMode4(Texture? analysis)
    {
        var copy = Copy(analysis);
        TextureCom.Blit(analysis, copy, null, -1);
        var groups = new List<List<Vector3>>();
        var max = MaxPointCount;
        if (max < 1) return groups;
        var (mask, grey) = xxxxx.HarrisDetect(copy, material!.GetInt("_ParamValue"));
        var count = 0;
        // x is the outer loop, so when the maximum is reached the corners kept are those furthest
        // left, not the strongest.
        for (var x = 0; x < copy.Width && count < max; x++)
            for (var y = 0; y < copy.Height && count < max; y++)
            {
                if (mask[x, y] < 1) continue;
                Add(groups, new Vector3(x, y, (float)(grey[x, y] / 255.0)));
                count++;
            }
        return groups;
    }

    /// <summary>Whole corner-strength buckets, strongest first, until the count passes "_MaxPointCount".</summary>
    public List<List<Vector3>> PointMode5(Texture? analysis)
    {
        var groups = new List<List<Vector3>>();
        var max = MaxPointCount;
        // Needed here because the test in the loop comes after a bucket is added: a maximum of 0
        // would still let the first bucket in.
        if (max < 1) return groups;
        var copy = Copy(analysis);
        TextureCom.Blit(analysis, copy, null, -1);
        var (cim, grey) = xxxxx.HarrisMap(copy);
        var (keys, buckets, _) = xxxxx.SortPoints(cim, grey, new List<Vector3>());
        var points = new List<Vector3>();
        foreach (var key in keys)
        {
            points.AddRange(buckets[key]);
            // Buckets are never split, and reaching max exactly does not stop the loop: with a max
            // of 100 and buckets of 60, 40 and 30 points the result has 130.
            if (points.Count > max) break;
        }
        Log.Info("总点数: " + NumberPlus.TuString(points.Count));
        if (points.Count <= GroupSize)
        {
            groups.Add(points);
            return groups;
        }
        var start = 0;
        // Cuts full batches and leaves the rest to the next line: 250 points give 100, 100 and 50.
        for (; points.Count - start >= GroupSize; start += GroupSize) groups.Add(points.GetRange(start, GroupSize));
        groups.Add(points.GetRange(start, points.Count - start));
        return groups;
    }

    public override void ReleaseObsoleteResources(RenderSession session)
    {
        base.ReleaseObsoleteResources(session);
        foreach (var inner in new[] { _effect2, _effect12, _effect20, _effect67, _effect74, _effect151, _effect152, _effect156 })
            inner?.ReleaseObsoleteResources(session);
        // Cleared only after each was released; the next use then creates the effect again and
        // sets its creation values anew.
        _effect2 = _effect12 = _effect20 = _effect67 = _effect74 = _effect151 = _effect152 = _effect156 = null;
        // The analysis copy is this effect's own texture: nothing else would ever free it.
        TextureCom.ReleaseTexture(_temp200tex);
        _temp200tex = null;
    }
}
