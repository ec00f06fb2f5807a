using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Threading;

namespace Tarn;

/// <summary>Base of plain service objects, created on the first read of <see cref="Instance"/>. Any thread.</summary>
public abstract class Singleton<T>
    where T : class, new()
{
    // Field names fixed by the system's contract.
#pragma warning disable IDE1006
    private static readonly object _lock = new();
    private static T? _instance;
#pragma warning restore IDE1006

    /// <summary>For derived classes; the instance itself is created by <see cref="Instance"/>.</summary>
    protected Singleton()
    {
    }

    /// <summary>The one instance, created at the first read; a constructor that fails leaves it unset for the next read.</summary>
    public static T Instance
    {
        get
        {
            T? instance = Volatile.Read(ref _instance);
            if (instance is not null)
            {
                return instance;
            }

            lock (_lock)
            {
                if (_instance is null)
                {
                    try
                    {
                        _instance = new T();
                    }
                    catch (TargetInvocationException ex) when (ex.InnerException is not null)
                    {
                        // The reader gets the constructor's own failure, not the wrapper of the generic creation.
                        ExceptionDispatchInfo.Throw(ex.InnerException);
                    }
                }

                return _instance;
            }
        }
    }
}
