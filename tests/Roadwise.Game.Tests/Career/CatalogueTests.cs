/*
 * Checks the level data that ships with the game against the code that uses it. The menu tests
 * build a MenuFixture, set the unlocked level in its store and look at the level buttons, while
 * the others read the catalogues and the checkpoint map's definition directly. A change to a
 * catalogue's length, a checkpoint's place, a bonus or a time limit can therefore fail here
 * without any code having changed.
 */
using Roadwise.Engine.Core;
using Roadwise.Game.Career;
using Roadwise.Game.Flow;
using Roadwise.Game.Menu;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Tests.Career;

/// <summary>The shipped catalogues, the menu's level buttons and the unlock rules agree on 20 career and 40 checkpoint levels.</summary>
public class CatalogueTests
{
    [Fact]
    public void TheCataloguesHoldTwentyCareerAndFortyCheckpointLevelsInOrder()
    {
        // The counts are written out as literals so that a level lost from a catalogue fails here;
        // the other tests take their counts from the catalogue itself and would shrink along with
        // it.
        Assert.Equal(20, LevelCatalogue.Career.levels.Count);
        Assert.Equal(40, LevelCatalogue.Checkpoint.cpLevels.Count);
        Assert.Equal(Enumerable.Range(1, 20).Select(i => i.ToString()), LevelCatalogue.Career.levels.Select(l => l.levelName));
        Assert.Equal(Enumerable.Range(1, 40).Select(i => i.ToString()), LevelCatalogue.Checkpoint.cpLevels.Select(l => l.levelName));
    }

    [Fact]
    public void EveryLevelButtonOpensItsLevelOnceUnlockedAndTheUnlockRulesWalkTheWholeCatalogue()
    {
        using var f = new MenuFixture();
        Assert.Equal(LevelCatalogue.Career.levels.Count, LevelLock.LevelCount);
        // The buttons are spread over two pages, and inactive ones are included because a page
        // need not be showing.
        var buttons = f.Menu.levelFirst.GetComponentsInChildren<LevelLock>(includeInactive: true)
            .Concat(f.Menu.levelsSecond.GetComponentsInChildren<LevelLock>(includeInactive: true)).ToList();
        Assert.Equal(20, buttons.Count);
        int count = LevelCatalogue.Career.levels.Count;

        // Winning each newest level in turn opens exactly the next button, and the last opens none past the catalogue.
        int unlocked = 1;
        // The unlocked number is carried from one round to the next, so the loop plays the career
        // through from a new save. In round 5 buttons 6 to 20 are locked; winning then gives 6,
        // which frees button 6 in the next round.
        for (int level = 1; level <= count; level++)
        {
            f.Store.unlockedCareer = unlocked;
            // The store is written directly, so the buttons are told to read it again before their
            // lock is checked.
            foreach (var b in buttons) b.Refresh();
            Assert.All(buttons, b => Assert.Equal(int.Parse(b.Name) > unlocked, b.IsLocked));
            Assert.All(buttons, b => Assert.True(b.HasLevel));
            unlocked = CareerRules.UnlockedAfterWin(level, unlocked, count);
            Assert.Equal(level + 1, unlocked);
            // Level 20 unlocks 21 but has no next level, so the two rules part at the end of the
            // catalogue: one gives 21, the other 0.
            Assert.Equal(level < count ? level + 1 : 0, CareerRules.NextCareerLevel(level, count));
        }

        // Every checkpoint win leads to a level the catalogue holds, the last back to the first.
        int cpCount = LevelCatalogue.Checkpoint.cpLevels.Count;
        var next = Enumerable.Range(1, cpCount).Select(l => CareerRules.CheckpointAfterWin(l, cpCount)).ToList();
        // The expected order is 2 to 40 followed by 1.
        Assert.Equal(Enumerable.Range(2, cpCount - 1).Append(1), next);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(11)]
    public void ALevelButtonOfTheSecondPageStartsThatCareerLevel(int level)
    {
        using var f = new MenuFixture();
        f.Store.unlockedCareer = 20;
        // Single throws unless exactly one button on the second page carries the number, so this
        // also pins levels 11 and 20 to that page.
        var button = f.Menu.levelsSecond.GetComponentsInChildren<LevelLock>(includeInactive: true).Single(b => b.Name == level.ToString());
        button.Refresh();
        button.GetComponent<GameMode>()!.StartLevel();
        // The start is a request, and the steps give the scene change time to happen before the
        // active scene is read.
        f.Step(3);
        Assert.Equal(level, f.Store.selectedLevel);
        Assert.Equal(GameMode.CareerScene, SceneManager.ActiveBuildIndex);
    }

    [Fact]
    public void CheckpointsLieOnARoadOrWhollyOnAnOpenLotBesideOne()
    {
        var def = Maps.Definition(LevelCatalogue.CheckpointMapName);
        var network = new RoadLayout(def).Network;
        float half = def.TileSize * 0.5f;
        foreach (var level in LevelCatalogue.Checkpoint.cpLevels)
        {
            Assert.InRange(level.cpPositions.Count, 3, 12);
            foreach (var c in level.cpPositions)
            {
                network.NearestLane(c.Position, out _, out float lateral);
                // A centre less than half an icon from the nearest lane counts as on the road, and
                // the tile checks below are skipped.
                if (lateral < LevelObjects.IconSize * 0.5f) continue;
                // The map is centred on the origin: columns grow with X, while rows grow as Z
                // falls. On a map 8 tiles wide, X = 0 falls in column 4.
                int col = (int)MathF.Floor(c.Position.X / def.TileSize + def.Columns * 0.5f);
                int row = (int)MathF.Floor(def.Rows * 0.5f - c.Position.Z / def.TileSize);
                Assert.True(def.At(col, row) is 'A' or '.', $"checkpoint {c.Name} of level {level.levelName} is off the road on tile '{def.At(col, row)}'");
                var centre = def.TileCenter(col, row);
                // The distance from the tile's centre plus half the icon must fit in half a tile,
                // so the icon does not stick out over the lot's edge.
                Assert.InRange(MathF.Abs(c.Position.X - centre.X) + LevelObjects.IconSize * 0.5f, 0f, half);
                Assert.InRange(MathF.Abs(c.Position.Z - centre.Z) + LevelObjects.IconSize * 0.5f, 0f, half);
                // One of the four tiles sharing an edge with the lot must be a road, or a car
                // could not turn in from the street.
                Assert.Contains(new[] { (col + 1, row), (col - 1, row), (col, row + 1), (col, row - 1) }, t => MapDefinition.IsRoad(def.At(t.Item1, t.Item2)));
            }
        }
    }

    [Fact]
    public void BothBoomGatesAreDrivenThroughAndLaterLevelsAskMore()
    {
        var def = Maps.Definition(LevelCatalogue.CheckpointMapName);
        var gates = def.Objects.Where(o => o.Type == "boomGate").ToList();
        Assert.Equal(2, gates.Count);
        var levels = LevelCatalogue.Checkpoint.cpLevels;
        foreach (var gate in gates)
        {
            // Two checkpoints in a row on either side of the arm, along its street.
            bool Through(CheckpointLevels l) => l.cpPositions.Zip(l.cpPositions.Skip(1)).Any(p =>
                MathF.Abs(p.First.Position.X - gate.X) < 8f && MathF.Abs(p.Second.Position.X - gate.X) < 8f
                && (p.First.Position.Z - gate.Z) * (p.Second.Position.Z - gate.Z) < 0f);
            // The Z offsets from the gate have opposite signs when the pair straddles it, which
            // makes their product negative: -10 and 12 give -120. The 8 m limit on X keeps out
            // pairs that pass along another street.
            Assert.True(levels.Count(Through) >= 5, $"the gate at {gate.X}, {gate.Z} is driven through in {levels.Count(Through)} levels");
        }
        // Time limits and bonuses rise with the level, a first and a last ten apart.
        Assert.True(levels.Skip(30).Average(l => l.levelTime) > levels.Take(10).Average(l => l.levelTime) * 2f);
        Assert.All(levels.Zip(levels.Skip(1)), p => Assert.True(p.Second.levelBonus > p.First.levelBonus));
        var career = LevelCatalogue.Career.levels;
        Assert.All(career.Zip(career.Skip(1)), p => Assert.True(p.Second.levelBonus > p.First.levelBonus));
        Assert.InRange(career[^1].plan!.Length, 1000f, 1300f);
        // The first ten levels are exempt; from level 11 on, a level needs both obstacles and
        // cars.
        Assert.True(career.Skip(10).All(l => l.plan!.Obstacles.Count > 0 && l.levelCars.Count > 0));
    }
}
