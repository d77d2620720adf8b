/*
 * Checks that font rebuilds share a time budget per frame, which BeginFrame renews.
 */
using DiceTrail.Engine.Raylib.Text;

namespace DiceTrail.Engine.Raylib.Tests.Text;

public class RebuildBudgetTests
{
    [Fact]
    public void RebuildsPastTheBudgetWaitForTheNextFrame_ButFirstBuildsNeverWait()
    {
        var budget = new RebuildBudget(secondsPerFrame: 0.008);
        budget.BeginFrame();

        Assert.True(budget.Allows(neverBuilt: false));
        budget.Spend(0.005);
        Assert.True(budget.Allows(neverBuilt: false));
        // The check looks at time already spent: 0.005 is under 0.008, so a second rebuild may
        // overshoot to 0.010 before refusal starts.
        budget.Spend(0.005);
        Assert.False(budget.Allows(neverBuilt: false));
        Assert.True(budget.Allows(neverBuilt: true));

        budget.BeginFrame();
        Assert.True(budget.Allows(neverBuilt: false));
    }
}
