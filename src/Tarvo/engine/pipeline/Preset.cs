namespace Tarvo.Engine;

/// <summary>Runs its effects in list order; each effect draws the current input into the output.</summary>
public class Preset : IRenderer
{
    public PresetEntity presetEntity;

    /// <summary>One effect per position of the preset's list, made at the first frame its entity is active.</summary>
    public List<Effect?> effects = new();

    public Preset(PresetEntity entity)
    {
        presetEntity = entity;
    }

    /// <summary>Nothing: effects are made while rendering.</summary>
    public void CalculateEntities() { }

    public virtual RenderStatus DoRender(RenderSession session)
    {
        if (!session.IsActive(presetEntity.startTime, presetEntity.endTime)) return RenderStatus.Unrendered;

        var result = RenderStatus.Unrendered;
        var entities = presetEntity.effectEntities;
        for (var i = 0; i < entities.Count; i++)
        {
            var entity = entities[i];
            if (entity == null) continue;
            // The old id of the same effect; the document is rewritten so later readers see the new one.
            if (entity.effectName == "43") entity.effectName = "33";
            if (!session.IsActive(entity.startTime, entity.endTime)) continue;

            var effect = EffectAt(i);
            if (effect == null)
            {
                effect = EffectFactory.GetEffect(entity.effectName)
                         ?? throw new Exception("没有找到效果 " + entity.effectName);
                effect.effectIndex = i;
                effect.SetupEffectEntity(session, entity);
                SetEffectAt(i, effect);
            }

            var status = session.textureManager.BlitAndSwapTex(effect);
            if (status == RenderStatus.RenderingError) return RenderStatus.RenderingError;
            if (status == RenderStatus.Rendered) result = RenderStatus.Rendered;
        }
        return result;
    }

    /// <summary>Releases every effect, then forgets them; a later active frame makes new ones.</summary>
    public void ReleaseObsoleteResources(RenderSession session)
    {
        foreach (var effect in effects) effect?.ReleaseObsoleteResources(session);
        effects.Clear();
    }

    private Effect? EffectAt(int i) => i < effects.Count ? effects[i] : null;

    private void SetEffectAt(int i, Effect effect)
    {
        while (effects.Count <= i) effects.Add(null);
        effects[i] = effect;
    }
}
