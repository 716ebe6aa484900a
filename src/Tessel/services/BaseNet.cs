using Tessel.Platform.Hosting;

/// <summary>
/// The base of the network services: one instance per service type, created on first use, whose
/// <see cref="OnInitNet"/> registers the service's reply handlers exactly once.
/// </summary>
public class BaseNet<T>
    where T : BaseNet<T>, new()
{
    private static readonly object syslock = new();
    private static volatile T? mInstacne;

    // The instance under construction, so that its own OnInitNet can reach Instacne without making a second one.
    private static T? creating;

    static BaseNet()
    {
        SingleInstances.Register(static () =>
        {
            lock (syslock)
            {
                mInstacne = null;
            }
        });
    }

    /// <summary>The service's single instance, created (and its handlers registered) on first use.</summary>
    public static T Instacne
    {
        get
        {
            T? existing = mInstacne;
            if (existing is not null)
            {
                return existing;
            }
            lock (syslock)
            {
                if (mInstacne is not null)
                {
                    return mInstacne;
                }
                if (creating is not null)
                {
                    return creating;
                }
                try
                {
                    creating = new T();
                    creating.OnInitNet();
                    mInstacne = creating;
                    return creating;
                }
                finally
                {
                    creating = null;
                }
            }
        }
    }

    /// <summary>Makes sure the service exists and is started.</summary>
    public virtual void StartUp()
    {
    }

    /// <summary>Runs once, when the instance is created; services register their reply handlers here.</summary>
    public virtual void OnInitNet()
    {
    }
}
