using System.Globalization;
using System.Text;
using Cellblock.Game.Levels;

namespace Cellblock.Bench;

/// <summary>
/// A square maze of side × side cells for measuring cost per cell: every row fully linked, columns linked on
/// alternating rows, and the exit corridor hanging below the middle of the bottom row.
/// </summary>
public static class GeneratedLevel
{
    public static LevelDefinition Square(int side, int guardGroups)
    {
        var text = new StringBuilder();
        var lockX = side / 2;
        text.Append(CultureInfo.InvariantCulture, $"""
            Name: Generated {side}x{side}
            EnemyAmount: {guardGroups}
            EnemyNumberAtHelicopterInEnd: 2
            RangeStunBuffs: 2 4
            RangeShieldBuffs: 2 4
            Door: Basic
            LockCell: {lockX} 2
            Helicopter: 0 0 10
            EndRunPos: 0 0 5
            JumpPos: 0 1.2 10
            EnemyEndPos: -3 0 6
            CamPos: 7 8 -3
            Grid:

            """);
        for (var row = side - 1; row >= 0; row--)
        {
            text.AppendLine(string.Join('-', Enumerable.Repeat('o', side)));
            if (row > 0)
            {
                var links = new char[side * 2 - 1];
                Array.Fill(links, ' ');
                for (var x = row % 2; x < side; x += 2)
                {
                    links[x * 2] = '|';
                }

                text.AppendLine(new string(links).TrimEnd());
            }
        }

        var pad = new string(' ', lockX * 2);
        text.AppendLine(pad + "|").AppendLine(pad + "o").AppendLine(pad + "|").AppendLine(pad + "E");
        return LevelParser.Parse("generated.txt", text.ToString());
    }
}
