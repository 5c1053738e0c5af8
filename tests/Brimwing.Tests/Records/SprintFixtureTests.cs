namespace Brimwing.Tests.Records;

/// <summary>
/// The sprint course is also kept as a file beside its scenarios, so tools that play the scenarios outside the tests
/// (tools/scenario-traces) fly the course they were written for; it must stay the course the code builds.
/// </summary>
public sealed class SprintFixtureTests
{
    [Fact]
    public void The_course_file_beside_the_scenarios_is_the_course_the_code_builds()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Records", "sprint.level.txt");
        Assert.Equal(SprintCourse.Text, File.ReadAllText(file));
    }
}
