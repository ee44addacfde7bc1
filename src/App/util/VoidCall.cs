namespace AcuAtlas.App;

// The app's callback types. Delegates already compare equal when they call the same method on the
// same object, which is what subscribing and unsubscribing rely on.

public delegate void VoidCall();

public delegate void VoidCall<in T>(T arg);

public delegate void VoidCall<in T1, in T2>(T1 arg1, T2 arg2);

public delegate void VoidCall<in T1, in T2, in T3>(T1 arg1, T2 arg2, T3 arg3);

public delegate TResult FunCall<out TResult>();

public delegate TResult FunCall<in T, out TResult>(T arg);

public delegate TResult FunCall<in T1, in T2, out TResult>(T1 arg1, T2 arg2);

public delegate TResult FunCall<in T1, in T2, in T3, out TResult>(T1 arg1, T2 arg2, T3 arg3);
