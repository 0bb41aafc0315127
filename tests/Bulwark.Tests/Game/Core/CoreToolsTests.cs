/*
 * Checks a set of independent helpers: random luck, walking a hierarchy, rectangle layout, deep
 * copying and access to fields by name. The tests share no fixture; those that need a scene or a
 * random seed create their own TestWorld. Loadout and Tunable are sample types whose members stand
 * for the kinds of data the copying and field helpers must handle. Refused field access shows up
 * as a line in the static log, so those tests look for their message among whatever else is there.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Game.Core;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Core;

public sealed class CoreToolsTests
{
    /// <summary>
    /// A draw r from 0 to 99 wins when r &lt;= possibility. So 49.5 wins on 0 to 49, which is 50 of
    /// 100 values, while 50 also wins on r = 50 and gives 51. At -1 no draw can win.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.01)]    // r = 0 still wins
    [InlineData(0.5f, 0.01)]
    [InlineData(49.5f, 0.50)]
    [InlineData(50f, 0.51)]
    [InlineData(99f, 1.0)]
    [InlineData(100f, 1.0)]
    [InlineData(-1f, 0.0)]
    public void Luck_wins_when_the_possibility_reaches_a_draw_of_0_to_99(float possibility, double expectedRate)
    {
        // The world is created only for its effect: it seeds the random source that Chance draws
        // from, which makes the count repeatable.
        _ = new TestWorld(seed: 777);
        const int draws = 100_000;
        int wins = 0;
        for (int i = 0; i < draws; i++)
            if (Chance.Luck(possibility)) wins++;

        // Four standard deviations: exact for 0 and 1, and tight enough to tell 50 % from 51 %.
        double tolerance = 4 * Math.Sqrt(expectedRate * (1 - expectedRate) / draws);
        // At a rate of 0.5 the tolerance is 4 * sqrt(0.25 / 100000), about 0.0063, less than the
        // 0.01 between neighbouring rates. At 0 and 1 it is zero, so a single stray result fails.
        Assert.InRange((double)wins / draws, expectedRate - tolerance, expectedRate + tolerance);
    }

    [Fact]
    public void Luck_follows_the_runtime_seed()
    {
        // A new world restarts the random sequence. ToArray forces the 200 draws to happen now;
        // left lazy, they would run later, against whichever world was created last.
        bool[] Draw(int seed)
        {
            _ = new TestWorld(seed);
            return Enumerable.Range(0, 200).Select(_ => Chance.Luck(40)).ToArray();
        }
        Assert.Equal(Draw(5), Draw(5));
        Assert.NotEqual(Draw(5), Draw(6));
    }

    /// <summary>Root → A → B → C by first children, with a later sibling A2 beside B.</summary>
    [Theory]
    [InlineData("C", 2, true, "A")]     // grandparent
    [InlineData("C", 0, true, "C")]
    [InlineData("A", 1, false, "B")]    // first child, not A2
    [InlineData("Root", 3, false, "C")]
    [InlineData("C", 9, true, "Root")]  // runs out of parents: stops at the top
    [InlineData("A", 9, false, "C")]    // runs out of children: stops at the bottom
    [InlineData("B", -2, false, "B")]
    public void GetHierarchyObject_walks_parents_or_first_children(string start, int iterations, bool getParent, string expected)
    {
        // B is created before A2, which makes it the first child of A. Two steps up from C go
        // through B to A, and a negative count takes no step at all.
        var world = new TestWorld();
        var root = world.Create("Root");
        var a = world.Create("A", root.Transform);
        var b = world.Create("B", a.Transform);
        world.Create("A2", a.Transform);
        var c = world.Create("C", b.Transform);
        var byName = new Dictionary<string, SceneObject> { ["Root"] = root, ["A"] = a, ["B"] = b, ["C"] = c };

        var found = HierarchyWalk.GetHierarchyObject(byName[start], iterations, getParent);

        Assert.Same(byName[expected], found);
    }

    /// <summary>
    /// The expected columns are those really filled: 4 cells under a limit of 10 give 4 columns,
    /// not 10. A partly filled last row counts, so 7 cells in threes make 3 rows.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 3, 3)]
    [InlineData(4, 10, 4, 1)] // a single row of 4
    [InlineData(0, 3, 0, 0)]
    [InlineData(1, 3, 1, 1)]
    [InlineData(6, 3, 3, 2)]
    [InlineData(3, 1, 1, 3)]  // a single column
    public void GetColumnAndRow_reads_a_grid_laid_out_row_by_row(int children, int constraintColumns, int expectedColumns, int expectedRows)
    {
        var world = new TestWorld();
        var grid = world.Create("Grid").AddComponent<RectTransform>();
        for (int i = 0; i < children; i++)
        {
            // Cells sit 110 apart, left to right and then downward, with y negative. With three
            // columns, cell 4 is in column 1 of row 1, at (165, -165).
            var cell = world.Create("Cell" + i, grid.Transform).AddComponent<RectTransform>();
            cell.anchoredPosition = new Vector2(55 + i % constraintColumns * 110, -55 - i / constraintColumns * 110);
        }

        RectLayout.GetColumnAndRow(grid, out var columns, out var rows);

        Assert.Equal((expectedColumns, expectedRows), (columns, rows));
    }

    [Fact]
    public void StretchRect_makes_a_rectangle_fill_its_parent()
    {
        var world = new TestWorld();
        var parent = world.Create("Panel").AddComponent<RectTransform>();
        var rect = world.Create("Item", parent.Transform).AddComponent<RectTransform>();
        // The starting values differ from the expected ones, so a property that StretchRect forgot
        // would show.
        rect.anchorMin = new Vector2(0.2f, 0.7f);
        rect.anchorMax = new Vector2(0.3f, 0.9f);
        rect.pivot = new Vector2(0, 1);
        rect.anchoredPosition = new Vector2(5, 7);
        rect.sizeDelta = new Vector2(30, 40);
        rect.localPosition = new Vector3(1, 2, 3);
        rect.localScale = new Vector3(2, 2, 2);

        RectLayout.StretchRect(rect);

        Assert.Equal((Vector2.Zero, Vector2.One), (rect.anchorMin, rect.anchorMax));
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.pivot);
        Assert.Equal((Vector2.Zero, Vector2.Zero, Vector2.Zero), (rect.offsetMin, rect.offsetMax, rect.anchoredPosition));
        Assert.Equal((Vector3.Zero, Vector3.One), (rect.localPosition, rect.localScale));
        // The final check is on the outcome: inside a 320 by 180 parent the rectangle starts at
        // zero and takes the whole size.
        Assert.Equal((Vector2.Zero, new Vector2(320, 180)), rect.RectIn(new Vector2(320, 180)));
    }

    /// <summary>
    /// Covers the shapes a copy has to follow: plain values, a list, a nested object of the same
    /// type and an array of objects.
    /// </summary>
    public sealed class Loadout
    {
        public string gunName = "";
        public int magCount;
        public List<string> specs = new();
        public Loadout? spare;
        public Loadout[] extras = [];
    }

    [Fact]
    public void Clone_copies_fields_deeply()
    {
        var source = new Loadout
        {
            gunName = "AR", magCount = 30, specs = ["RedDot", "Laser"],
            spare = new Loadout { gunName = "Pistol", specs = ["Muzzle"] },
            extras = [new Loadout { gunName = "Rocket", magCount = 1 }],
        };

        var copy = DeepCopy.Clone(source);
        // Changes go into the copy at three depths and the source is inspected afterwards. A list,
        // nested object or array element shared between the two would carry the change back.
        copy.specs.Add("Foregrip");
        copy.spare!.specs[0] = "Changed";
        copy.extras[0].magCount = 9;

        Assert.NotSame(source, copy);
        Assert.Equal(("AR", 30), (copy.gunName, copy.magCount));
        Assert.Equal(["RedDot", "Laser"], source.specs);
        Assert.Equal(("Pistol", "Muzzle"), (source.spare!.gunName, source.spare.specs[0]));
        Assert.Equal(("Rocket", 1), (source.extras[0].gunName, source.extras[0].magCount));
    }

    /// <summary>
    /// Holds one member for each kind of access: writable, static, read-only, constant, private and
    /// property. Static values outlive a test, so counter is the one that gets written, while mode
    /// is only read.
    /// </summary>
    public sealed class Tunable
    {
        public float damage = 10;
        public int rounds = 30;
        public string label = "basic";
        public static string mode = "wave";
        public static int counter;
        public readonly float fixedValue = 1;
        public const int Limit = 3;
        private float hidden = 5;
        public float Level { get; set; } = 2;
        public float Hidden => hidden;
    }

    [Theory]
    [InlineData("damage", 10f)]
    [InlineData("rounds", 30)]
    [InlineData("mode", "wave")]     // static
    [InlineData("fixedValue", 1f)]   // read-only fields can still be read
    public void GetField_reads_public_fields_boxed(string name, object expected)
    {
        Assert.Equal(expected, FieldAccess.GetField(new Tunable(), name));
    }

    [Theory]
    [InlineData("damage", 25f, 25f)]
    [InlineData("damage", 3, 3f)]          // int into a float field
    [InlineData("rounds", 12.0, 12)]       // double into an int field
    [InlineData("rounds", 2.5f, 2)]        // rounds to even
    [InlineData("label", "elite", "elite")]
    public void SetField_writes_public_fields_converting_numbers(string name, object value, object expected)
    {
        var t = new Tunable();
        FieldAccess.SetField(t, name, value);
        Assert.Equal(expected, FieldAccess.GetField(t, name));
    }

    [Fact]
    public void SetField_writes_static_fields_and_component_numbers()
    {
        FieldAccess.SetField(new Tunable(), "counter", 7);
        Assert.Equal(7, Tunable.counter);

        var world = new TestWorld();
        var health = world.Add<Health>();
        // The write goes straight to maxHealth and does not refill the unit: currentHealth still
        // reads 0.
        FieldAccess.SetField(health, "maxHealth", 250f);
        Assert.Equal(250f, health.maxHealth);
        Assert.Equal(0f, FieldAccess.GetField(health, "currentHealth"));
    }

    [Theory]
    [InlineData("Damage")]      // case matters
    [InlineData("hidden")]      // private
    [InlineData("Level")]       // property
    [InlineData("fixedValue")]  // read-only
    [InlineData("Limit")]       // constant
    [InlineData("nothingHere")]
    public void SetField_logs_and_changes_nothing_when_the_field_is_not_writable(string name)
    {
        var t = new Tunable();
        FieldAccess.SetField(t, name, 99f);

        Assert.Contains("[error] Field " + name + " not found or not writable", Log.Recent);
        // The private field is compared through Hidden, so a write that got past the access check
        // would be noticed even there.
        Assert.Equal((10f, 30, 1f, 2f, 5f), (t.damage, t.rounds, t.fixedValue, t.Level, t.Hidden));
    }

    [Theory]
    [InlineData("Rounds")]
    [InlineData("hidden")]
    [InlineData("Level")]
    [InlineData("missingField")]
    public void GetField_logs_and_answers_nothing_when_the_field_is_not_readable(string name)
    {
        Assert.Null(FieldAccess.GetField(new Tunable(), name));
        Assert.Contains("[error] Field " + name + " not found or not readable", Log.Recent);
    }

    /// <summary>
    /// Numbers convert only if they fit: 1e20 is beyond the int maximum of 2147483647, and NaN has
    /// no integer value. The message uses .NET type names, Single for float, and says just "null"
    /// when there is no value to name a type for.
    /// </summary>
    [Theory]
    [InlineData("damage", "12", "Single", "a value of type String")]  // text is not a number
    [InlineData("rounds", 1e20, "Int32", "a value of type Double")]    // does not fit
    [InlineData("rounds", float.NaN, "Int32", "a value of type Single")]
    [InlineData("damage", null, "Single", "null")]
    public void SetField_refuses_a_value_it_cannot_fit(string name, object? value, string fieldType, string given)
    {
        var t = new Tunable();
        FieldAccess.SetField(t, name, value);

        Assert.Equal((10f, 30), (t.damage, t.rounds));
        Assert.Contains($"[error] Field {name} of type {fieldType} cannot take {given}", Log.Recent);
    }
}
