namespace Tarvo.Engine;

/// <summary>An element of the runtime tree: builds its children and gives up its resources when its time is over.</summary>
public interface IRenderer
{
    void CalculateEntities();

    void ReleaseObsoleteResources(RenderSession session);
}
