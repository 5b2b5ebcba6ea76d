namespace Voidwing.Platform;

/// <summary>A selectable that keyboard or gamepad activation (Return, Space, gamepad South) acts on while it has the focus.</summary>
public interface ISubmitHandler
{
    void OnSubmit();
}
