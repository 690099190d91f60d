namespace PastryMatch;

/// <summary>Placing the boosters chosen in the level start popup, one second into the level.</summary>
public sealed partial class Board
{
    /// <summary>Draws a booster may take before it gives up and the level starts without it.</summary>
    public const int BoosterAttempts = 502;

    /// <summary>
    /// A chosen cassata turns one random plain piece into a colour bomb, a chosen cherry bomb another
    /// into a cherry bomb. The last column and the last row are never drawn. A booster is placed only
    /// while the player owns one, and is taken from the record (and saved) as it is placed: the choice
    /// stays for a replay, the booster does not come again for free.
    /// </summary>
    public void GenerateBooster()
    {
        int cherry = PlayerPrefs.HasKey(PrefKeys.CherryBooster) ? PlayerPrefs.GetInt(PrefKeys.CherryBooster) : 0;
        bool cassata = PlayerPrefs.HasKey(PrefKeys.CassataBooster) && PlayerPrefs.GetInt(PrefKeys.CassataBooster) >= 1;
        if (!cassata && cherry < 1) return;
        var data = GameData.gameData;
        var record = data != null && data.Runtime == Runtime ? data.saveData : null;
        if (record == null)
        {
            Debug.Info("No player record: the chosen boosters are not owned and not placed.");
            return;
        }
        bool spent = false;
        if (cassata && record.quantityCassataBooster >= 1 && PlaceBooster(static c => c.MakeColorBomb()))
        {
            record.quantityCassataBooster--;
            spent = true;
        }
        if (cherry >= 1 && record.quantityCherryBombBooster >= 1 && PlaceBooster(static c => c.MakeCherryBomb()))
        {
            record.quantityCherryBombBooster--;
            spent = true;
        }
        if (spent) data!.Save();
    }

    /// <summary>
    /// Draws among the cells a booster may stand on (not a hole, no concrete, no lock, a piece there),
    /// which gives every such cell the same chance as drawing any cell and redrawing until one
    /// qualifies, but always ends: a board with one row or one column, or with every cell covered,
    /// has no such cell and the booster is skipped.
    /// </summary>
    private bool PlaceBooster(Action<Circle> make)
    {
        var cells = BoosterCells();
        for (int attempt = 0; attempt < BoosterAttempts && cells.Count > 0; attempt++)
        {
            var (x, y) = cells[Random.Range(0, cells.Count)];
            var piece = allCircles[x, y]?.GetComponent<Circle>();
            if (piece == null || !IsPlain(piece)) continue;
            make(piece);
            return true;
        }
        Debug.Info("Uscita di emergenza");
        return false;
    }

    private List<(int X, int Y)> BoosterCells()
    {
        var cells = new List<(int, int)>();
        for (int x = 0; x < width - 1; x++)
            for (int y = 0; y < height - 1; y++)
            {
                if (blankSpaces[x, y] || concreteTiles[x, y] != null || lockTiles[x, y] != null) continue;
                if (allCircles[x, y] == null || allCircles[x, y]!.destroyed) continue;
                cells.Add((x, y));
            }
        return cells;
    }

    /// <summary>
    /// A piece a booster may become: not special already, and not a collectable, which must stay one
    /// to be brought down to its exit.
    /// </summary>
    private static bool IsPlain(Circle c)
        => !(c.isColorBomb || c.isCherryBomb || c.isAdjacentBomb || c.isColumnBomb || c.isFortuneCookie || c.isRowBomb || c.isCollectable);
}
