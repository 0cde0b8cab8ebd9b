namespace Marksman.Engine.Tests.Physics;

// the physics world sizes two sets of the library's rigid body through reflection: an upgrade that renames or
// retypes them fails here, instead of leaving new bodies to grow their sets in play unnoticed
public class LibraryInternalsTests
{
    [Fact]
    public void TheLibraryStillHasTheFieldsTheWorldSizes() => Assert.Empty(PhysicsWorld.MissingInternals());

    [Theory]
    [InlineData("InternalContacts", typeof(object))]   // there, but of another type
    [InlineData("InternalContactz", typeof(object))]   // renamed
    [InlineData("", typeof(object))]
    public void AFieldOfAnotherNameOrTypeIsNotTaken(string name, Type type) => Assert.Null(PhysicsWorld.InternalField(name, type));
}
