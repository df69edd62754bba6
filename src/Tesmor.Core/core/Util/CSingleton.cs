namespace Tesmor.Core.Util;

/// <summary>Base of a plain object that exists once per class T, made on first use. Main thread only.</summary>
public abstract class CSingleton<T> where T : CSingleton<T>
{
    private static T? instance;

    /// <summary>Nothing beyond the object itself.</summary>
    protected CSingleton() { }

    /// <summary>The single instance, made with T's constructor without arguments when first asked for.</summary>
    public static T Instance => instance ??= (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
}
