namespace DiceTrail.Server.Storage;

/// <summary>Statements both stores share word for word (parameters written <c>@name</c>).</summary>
internal static class StoreMigrations
{
    /// <summary>Schema step 1 -> 2: one item row per account and character. A box that drew a
    /// character already owned used to add a row, so the login answer, which lists them all, could
    /// outgrow a message; the copies become levels of the one row.</summary>
    public const string OneItemPerCharacter =
        """
        UPDATE items SET level = merged.total
        FROM (SELECT MIN(id) AS keep, SUM(level) AS total FROM items GROUP BY account_id, item_id) AS merged
        WHERE items.id = merged.keep;
        DELETE FROM items WHERE id NOT IN (SELECT MIN(id) FROM items GROUP BY account_id, item_id);
        CREATE UNIQUE INDEX items_owned ON items(account_id, item_id);
        """;

    /// <summary>Grant a character: a new row at level 1, or one level more on the row already owned;
    /// gives the row's id and level.</summary>
    public const string GrantItem =
        """
        INSERT INTO items(account_id, item_id, level, created_at) VALUES(@a, @i, 1, @n)
        ON CONFLICT(account_id, item_id) DO UPDATE SET level = items.level + 1
        RETURNING id, level
        """;
}
