using System.Globalization;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Level;

/// <summary>
/// The objective panel of the twelve training levels: a level button saves its index as "levelNum", and every frame the
/// four labels show that level's row of the built-in table (the sentence with its time limit, and three counts).
/// </summary>
public sealed class SetLevelObjetive : Component
{
    /// <summary>One row of the objective table.</summary>
    private readonly record struct Row(int TotalKillZombies, int HeadShot, int LevelCash, float GameTime);

    private static readonly Row[] Table =
    {
        new(6, 1, 100, 30),
        new(8, 2, 150, 45),
        new(10, 2, 200, 75),
        new(10, 3, 250, 60),
        new(12, 3, 300, 90),
        new(12, 3, 350, 120),
        new(15, 3, 400, 150),
        new(15, 3, 450, 150),
        new(15, 4, 500, 120),
        new(11, 5, 550, 60),
        new(17, 6, 600, 150),
        new(17, 6, 1000, 120),
    };

    public string ObjTag = "";
    public int headShot;
    public int levelCash;
    public int totalKillZombies;
    public float gameTime;
    private int curLevelnum;
    public Label? headShotTxt;
    public Label? LevelCashTxt;
    public Label? ObjTagTxt;
    public Label? totalKillText;

    // The labels are refreshed every frame; the texts are made only when a value changes, so idling on the panel
    // makes no garbage.
    private float _sentenceFor = float.NaN;
    private string _sentence = "";
    private readonly NumberText _headShotText = new();
    private readonly NumberText _cashText = new();
    private readonly NumberText _totalText = new();

    /// <summary>The reset step: blank labels, and make sure "levelNum" exists.</summary>
    public override void Start()
    {
        ObjTag = " ";
        SetLabel(ObjTagTxt, " ");
        SetLabel(headShotTxt, " ");
        SetLabel(LevelCashTxt, " ");
        SetLabel(totalKillText, " ");
        if (Settings.GetInt(Keys.LevelNum) == 0)
        {
            Settings.SetInt(Keys.LevelNum, 0);
        }
    }

    public override void Update() => SetObjective();

    /// <summary>Bound to the level buttons, each passing its index. Any index is saved; only 0 to 11 change the rows shown.</summary>
    public void BtnLevelSelection(int levelNumber)
    {
        curLevelnum = levelNumber;
        Settings.SetInt(Keys.LevelNum, levelNumber);
    }

    /// <summary>Copies the chosen row into the fields and shows it.</summary>
    public void SetObjective()
    {
        if (curLevelnum >= 0 && curLevelnum < Table.Length)
        {
            var row = Table[curLevelnum];
            headShot = row.HeadShot;
            levelCash = row.LevelCash;
            totalKillZombies = row.TotalKillZombies;
            gameTime = row.GameTime;
        }

        if (!gameTime.Equals(_sentenceFor))
        {
            _sentenceFor = gameTime;
            _sentence = "Clear the area in " + gameTime.ToString(CultureInfo.InvariantCulture) + " Sec";
        }

        ObjTag = _sentence;
        SetLabel(ObjTagTxt, _sentence);
        SetLabel(headShotTxt, _headShotText.For(headShot));
        SetLabel(LevelCashTxt, _cashText.For(levelCash));
        SetLabel(totalKillText, _totalText.For(totalKillZombies));
    }

    private static void SetLabel(Label? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }

    /// <summary>The decimal text of an integer, remade only when the integer changes.</summary>
    private sealed class NumberText
    {
        private int _value;
        private string? _text;

        public string For(int value)
        {
            if (_text is null || value != _value)
            {
                _value = value;
                _text = value.ToString(CultureInfo.InvariantCulture);
            }

            return _text;
        }
    }
}
