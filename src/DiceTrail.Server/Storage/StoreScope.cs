using System.Data.Common;
using System.Globalization;

namespace DiceTrail.Server.Storage;

/// <summary>
/// One store call's transaction on either database: its own, or a savepoint inside a batch. Disposing
/// it without <see cref="Commit"/> undoes what the call wrote, and nothing else. Statements are written
/// with <c>@name</c> parameters and take values only as parameters, never spliced into their text.
/// </summary>
internal abstract class StoreScope : IDisposable
{
    /// <summary>Keep what the call wrote.</summary>
    public abstract void Commit();

    /// <summary>Undo what the call wrote unless it was kept.</summary>
    public abstract void Dispose();

    /// <summary>Run statements; the rows they changed.</summary>
    public int Execute(string sql, params (string Name, object Value)[] parameters)
    {
        DbCommand command = Command(sql, parameters);
        try
        {
            return command.ExecuteNonQuery();
        }
        finally
        {
            Done(command);
        }
    }

    /// <summary>The first value of the first row, or the type's default when there is none (or it is null).</summary>
    public T Scalar<T>(string sql, params (string Name, object Value)[] parameters)
    {
        DbCommand command = Command(sql, parameters);
        object? value;
        try
        {
            value = command.ExecuteScalar();
        }
        finally
        {
            Done(command);
        }
        if (value is null or DBNull)
        {
            return default!;
        }
        Type target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }

    /// <summary>Every row, each read by <paramref name="map"/>.</summary>
    public List<T> Rows<T>(string sql, Func<DbDataReader, T> map, params (string Name, object Value)[] parameters)
    {
        DbCommand command = Command(sql, parameters);
        try
        {
            using DbDataReader reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read())
            {
                rows.Add(map(reader));
            }
            return rows;
        }
        finally
        {
            Done(command);
        }
    }

    /// <summary>A command for <paramref name="sql"/> in this call's transaction, its parameters set
    /// (their names given without the <c>@</c>).</summary>
    protected abstract DbCommand Command(string sql, (string Name, object Value)[] parameters);

    /// <summary>The command has run and its reader is closed.</summary>
    protected abstract void Done(DbCommand command);
}
