/*
 * One test account, offered as a button on the sign-in page.
 */
namespace LaneNinja.Backend.DevProvider;

public sealed record DevUser(long Id, string Name, string Email);
