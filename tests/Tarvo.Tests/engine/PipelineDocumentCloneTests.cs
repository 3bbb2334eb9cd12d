/*
 * Checks that Clone on a render-pipeline document gives a complete copy that shares no objects
 * with its source. The tests load fresh documents from the shared fixture and judge the copy in
 * two ways: by its JSON text, and by intersecting the object sets that Reachable collects from
 * both trees. A last test clones bare entities to see which absent parts get filled in.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Tarvo.Engine;
using Tarvo.Runtime;
using static Tarvo.Tests.Engine.PipelineDocumentFixture;

namespace Tarvo.Tests.Engine;

public class PipelineDocumentCloneTests
{
    [Fact]
    public void CloneCopiesEveryFieldButTheParameterUiDescription()
    {
        var source = Load();
        var copy = source.Clone();

        Assert.True(source.Equals(copy));
        // Fields that Equals skips (ids, tags, frame indexes, cached answers) must be copied as well.
        var expected = Load();
        // Clone leaves this field null, so it is cleared here before the texts are compared.
        // Equals ignores the field, which is why the assertion above holds despite the difference.
        expected.Param().effectPlanParamsUpload = null;
        Assert.Equal(Json.ToJson(expected), Json.ToJson(copy));
        Assert.NotNull(source.Param().effectPlanParamsUpload);
    }

    [Fact]
    public void CloneSharesNoObjectWithTheSource()
    {
        var source = Load();
        var copy = source.Clone();

        var shared = Reachable(source);
        shared.IntersectWith(Reachable(copy));
        Assert.Empty(shared);

        copy.Slider().paramValue = 0.75f;
        copy.Param().keyFramesEntities.Clear();
        Assert.Equal(0.25f, source.Slider().paramValue);
        Assert.Single(source.Param().keyFramesEntities);
    }

    [Fact]
    public void CloneFillsAbsentPartsWithFreshOnes()
    {
        Assert.True(new RenderPipelineEntity().Clone().frameSize!.Equals(new FrameSizeEntity(0, 0)));
        Assert.NotNull(new SeperatedParamsEntity().Clone().keyFramesEntities);
        Assert.Null(new EffectParamsEntity().Clone().relatedParameterEntity);
        Assert.Equal(0, new FrameSizeEntity(null).width);
    }

    /// <summary>Every non-string object reachable through fields, by identity.</summary>
    private static HashSet<object> Reachable(object root)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<object>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var item = stack.Pop();
            // Strings are immutable, so sharing them does no harm. Value types are boxed anew by
            // each GetValue, so their identity means nothing. A failed Add ends the walk at
            // objects already visited.
            if (item is string || item.GetType().IsValueType || !seen.Add(item)) continue;
            // Lists are walked by element, not by field, because empty List instances share one
            // static inner array that would count as a shared object.
            if (item is System.Collections.IEnumerable list)
            {
                foreach (var element in list)
                {
                    if (element is not null) stack.Push(element);
                }
                continue;
            }
            foreach (var field in item.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (field.GetValue(item) is { } value) stack.Push(value);
            }
        }
        return seen;
    }
}
