/*
 * Checks the racecourse and free drive files as data, without starting a game. Course loads a file
 * from the course folder and stops the test if that fails. The tests then compare the map table
 * with what the files hold, using PathLine to turn positions into distances along the trail.
 */
using TruckGame.Modes;
using TruckGame.SceneBuilders;
using TruckGame.World;

namespace GameTests.Modes;

public class RacecourseMapsTests
{
    /// <summary>
    /// A failed load ends the test with the loader's own message, so Data is read only after a good
    /// result.
    /// </summary>
    static LevelData Course(string file)
    {
        var result = LevelFile.Load(Path.Combine(LevelFile.Folder, RacecourseMaps.CourseFolder, file));
        Assert.True(result.Ok, result.Error);
        return result.Data!;
    }

    [Fact]
    public void Each_map_is_a_forest_trail_harder_than_the_last_with_gates_and_three_limits_in_order()
    {
        // Starting from zero means the first map must already have a gate and some length.
        float lastLength = 0f;
        int lastGates = 0;
        foreach (var map in RacecourseMaps.All)
        {
            var data = Course(map.File);
            Assert.Equal("forest", data.Theme);
            int gates = data.Obstacles.Count(o => o.Kind == LevelNames.Gate);
            var length = new PathLine(data.Path).Length;
            Assert.True(gates > lastGates && length > lastLength, $"{map.Scene}: {gates} gates, {length:0} m");
            Assert.True(map.Limits[0] < map.Limits[1] && map.Limits[1] < map.Limits[2], map.Scene);
            // A faster class must pay more, and even the slowest limit must beat the bonus for
            // missing all three.
            Assert.True(map.Bonuses[0] > map.Bonuses[1] && map.Bonuses[1] > map.Bonuses[2] && map.Bonuses[2] > RacecourseMode.SlowBonus, map.Scene);
            (lastGates, lastLength) = (gates, length);
        }
    }

    [Fact]
    public void The_gates_stand_between_the_start_and_the_finish_in_the_order_they_are_met()
    {
        foreach (var map in RacecourseMaps.All)
        {
            var data = Course(map.File);
            var line = new PathLine(data.Path);
            // Start, finish and gates may stand beside the trail, so each is projected onto it and
            // compared by distance along it.
            float start = line.Nearest(data.Start.Center).Along, finish = line.Nearest(data.Finish.Center).Along;
            var along = data.Obstacles.Where(o => o.Kind == LevelNames.Gate).Select(o => line.Nearest(o.Position).Along).ToList();
            // The file order is compared with the sorted order, because gates are met and counted
            // in sequence.
            Assert.Equal(along.Order(), along);
            Assert.All(along, a => Assert.InRange(a, start + 10f, finish - 10f));
        }
    }

    [Fact]
    public void The_free_drive_worlds_are_open_grounds_of_their_own()
    {
        var quarry = Course(DriveWorlds.FreeDrive1File);
        var river = Course(DriveWorlds.FreeDrive2File);
        Assert.Equal("quarry", quarry.Theme);
        Assert.Contains(river.Surfaces, z => z.Tag == LevelNames.Water);
        Assert.DoesNotContain(quarry.Obstacles.Concat(river.Obstacles), o => o.Kind == LevelNames.Gate);
    }
}
