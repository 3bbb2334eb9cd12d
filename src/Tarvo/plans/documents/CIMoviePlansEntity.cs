/*
 * Plain data for a list of movie-plan tests; the constructor starts the list empty, so it isn't
 * null.
 */
namespace OrvaleCI;

/// <summary>A list of movie plans to test.</summary>
public class CIMoviePlansEntity
{
    public List<CIMoviePlanTestEntity>? moviePlans;

    public CIMoviePlansEntity()
    {
        moviePlans = new List<CIMoviePlanTestEntity>();
    }
}

public class CIMoviePlanTestEntity
{
    public string? checkFrames;
    public string? devCode;
    public string? moviePlanUri;
}
