/// <summary>
/// Passes with an empty body once the test assembly compiles and loads.
/// </summary>
public class Smoke { [Fact] public void Builds() { } }
