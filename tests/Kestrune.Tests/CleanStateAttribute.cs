using System.Reflection;
using Xunit.Sdk;

namespace Kestrune.Tests;

/// <summary>
/// Resets the process-wide state after every test of the collection it marks, whether the test
/// passed or not and whatever it forgot to undo. The runner calls this after the test body and
/// before the test class is disposed, and only after the class was built, which is why the reset
/// comes after a test and not before it (the first test gets its clean start from
/// <see cref="CleanStart"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class CleanStateAttribute : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest) => CleanState.Begin();
}
